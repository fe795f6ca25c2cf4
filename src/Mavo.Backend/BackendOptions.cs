namespace Mavo.Backend;

/// <summary>Deployment settings of the backend; bound from configuration by the host.</summary>
public sealed class BackendOptions
{
    /// <summary>"Data Source=…" selects SQLite, "Host=…" PostgreSQL.</summary>
    public string ConnectionString { get; set; } = "Data Source=mavo.db";

    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    /// <summary>Password hashes computed at once; 0 takes half the machine's cores.</summary>
    public int HashingConcurrency { get; set; }

    /// <summary>Password hashes that may wait for a slot; one more is refused with 503.</summary>
    public int HashingQueueLimit { get; set; } = 64;

    public TimeSpan SessionTicketLifetime { get; set; } = TimeSpan.FromHours(24);

    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Keys of user data one player may hold.</summary>
    public int UserDataMaxKeys { get; set; } = 200;

    /// <summary>Characters of user data, keys and values together, one player may hold.</summary>
    public int UserDataMaxCharacters { get; set; } = 100_000;

    /// <summary>Largest amount, in hundredths, a single currency change may carry.</summary>
    public int CurrencyAmountCap { get; set; } = 100_000_000;

    /// <summary>Balances, in hundredths, every new account starts with.</summary>
    public Dictionary<string, int> InitialDeposits { get; set; } = new() { [CurrencyCodes.Mavo] = 10_000 };

    /// <summary>Promotional money an accepted applicant and a referrer each receive, in hundredths.</summary>
    public int AcceptanceReward { get; set; } = 500;

    public int ReferralReward { get; set; } = 500;

    /// <summary>The daily reward in Mavos, hundredths, and how often an account may collect it.</summary>
    public int DailyReward { get; set; } = 10_000;

    public TimeSpan DailyRewardInterval { get; set; } = TimeSpan.FromHours(24);

    /// <summary>The first-time promotional money, hundredths, once per account.</summary>
    public int FirstPromotion { get; set; } = 500;

    /// <summary>Group name of the house club new players apply to.</summary>
    public string HouseClubName { get; set; } = "ClubeMavo";

    public int PushSubjectMaxLength { get; set; } = 120;

    public int PushMessageMaxLength { get; set; } = 500;

    /// <summary>Pushes one player may send to others within <see cref="PushRateWindow"/>.</summary>
    public int PushRateLimit { get; set; } = 30;

    public TimeSpan PushRateWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Messages kept for a device that is away; the oldest go first.</summary>
    public int PushQueuePerDevice { get; set; } = 100;

    /// <summary>How long an undelivered message waits for its device.</summary>
    public TimeSpan PushMessageLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How long a rewarded view lasts at least before it earns its receipt, in seconds.</summary>
    public int RewardedViewSeconds { get; set; } = 15;

    /// <summary>Base64 key that signs reward receipts; servers that share a store share it. Unset: a key of this process only.</summary>
    public string? RewardReceiptKey { get; set; }

    public MailOptions Mail { get; set; } = new();

    public PhoneOptions Phone { get; set; } = new();

    public SocialOptions Social { get; set; } = new();
}

/// <summary>Where account mail goes: an outbox folder unless an SMTP host is set.</summary>
public sealed class MailOptions
{
    public string OutboxFolder { get; set; } = "mail-outbox";

    public string? SmtpHost { get; set; }

    public int SmtpPort { get; set; } = 587;

    public string? SmtpUserName { get; set; }

    public string? SmtpPassword { get; set; }

    public string FromAddress { get; set; } = "no-reply@mavo.local";

    /// <summary>Address of the server's password reset page; the token is appended as a query parameter.</summary>
    public string ResetPageAddress { get; set; } = "http://127.0.0.1:5080/account/reset";
}
