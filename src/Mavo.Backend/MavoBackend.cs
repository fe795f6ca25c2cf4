/*
 * Builds the backend's services around one shared store and hands them out as properties.
 * OpenAsync fills in the defaults, opens the store and calls the private constructor, which wires
 * services that depend on each other. Callers then work through the properties and dispose this
 * object when they are done, which closes the store.
 */
using Mavo.Backend.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Mavo.Backend;

/// <summary>The backend's services over one store; what the HTTP host and the in-process client are built on.</summary>
public sealed class MavoBackend : IAsyncDisposable
{
    /// <summary>
    /// Order matters here: a property read before its assignment is still null. Accounts and
    /// Providers must precede SocialLogins, Push must precede Phone and ServerFunctions, and Tables
    /// and Settlements must precede Referees.
    /// </summary>
    private MavoBackend(IBackendStore store, BackendOptions options, IMailSender mail, TimeProvider time, ISmsSender? sms, ILogger log)
    {
        Store = store;
        Options = options;
        // One instance goes to both AccountService and ServerFunctions, so the two work on the
        // same session epochs.
        var epochs = new SessionEpochs(store, time);
        Accounts = new AccountService(store, options, mail, time, epochs);
        PlayerData = new PlayerDataService(store, options, time);
        Currencies = new CurrencyService(store);
        Groups = new GroupService(store, time);
        EntityObjects = new EntityObjectService(store);
        Push = new PushService(store, options, time);
        Providers = new SocialProviders(store, options.Social, time);
        SocialLogins = new SocialLoginService(store, options, time, Accounts, Providers);
        // The fallback sender is built only when none was given, and it delivers through the Push
        // service assigned above.
        Phone = new PhoneVerificationService(store, options.Phone, sms ?? new DeviceTraySmsSender(Push, log), time);
        ServerFunctions = new ServerFunctions(store, options, time, epochs, Push);
        Rewards = new RewardService(store, options, time);
        Operator = new OperatorService(store, options, time);
        RegistrationForms = new RegistrationFormService(store, time);
        DemoWorld = new DemoWorld(store, options, Accounts, time);
        Settlements = new TableSettlementService(store, time, log);
        // The hooks are added before the constructor returns, so no caller can reach Settlements
        // without them.
        Settlements.Hooks.Add(new ClubAccumulationWriteBack());
        Settlements.Hooks.Add(new WheelDrawCounter());
        Tables = new TableCatalog(store);
        SharedData = new SharedDataService(store, time, Tables);
        Referees = new TableReferees(Tables, Settlements);
    }

    public IBackendStore Store { get; }
    public BackendOptions Options { get; }
    public AccountService Accounts { get; }
    public PlayerDataService PlayerData { get; }
    public CurrencyService Currencies { get; }
    public SharedDataService SharedData { get; }
    public GroupService Groups { get; }
    public EntityObjectService EntityObjects { get; }
    public PushService Push { get; }
    public PhoneVerificationService Phone { get; }
    public SocialProviders Providers { get; }
    public SocialLoginService SocialLogins { get; }
    public ServerFunctions ServerFunctions { get; }
    public RewardService Rewards { get; }
    public OperatorService Operator { get; }
    public RegistrationFormService RegistrationForms { get; }
    public DemoWorld DemoWorld { get; }
    public TableSettlementService Settlements { get; }
    public TableCatalog Tables { get; }

    /// <summary>The house referee of every table room, for the room service this backend settles.</summary>
    public TableReferees Referees { get; }

    /// <summary>
    /// Opens the store named by <see cref="BackendOptions.ConnectionString"/>, migrating its schema. Mail goes
    /// to the outbox folder unless an SMTP host is set; text messages to the asking device's tray unless a sender is given.
    /// </summary>
    public static async Task<MavoBackend> OpenAsync(BackendOptions options, TimeProvider? time = null, IMailSender? mail = null, ISmsSender? sms = null, ILogger? log = null)
    {
        // The clock is settled first because the outbox sender below needs it. A clock or sender
        // passed by the caller wins over the default.
        time ??= TimeProvider.System;
        mail ??= string.IsNullOrEmpty(options.Mail.SmtpHost) ? new OutboxMailSender(options.Mail.OutboxFolder, time) : new SmtpMailSender(options.Mail);
        var store = await BackendStores.OpenAsync(options.ConnectionString);
        return new MavoBackend(store, options, mail, time, sms, log ?? NullLogger.Instance);
    }

    /// <summary>
    /// Only the store is closed; a mail or SMS sender passed to OpenAsync stays with its caller.
    /// The services hold this same store, so let running calls finish first.
    /// </summary>
    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
