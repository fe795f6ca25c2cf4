namespace Mavo.Backend;

/// <summary>Deployment settings of the backend; bound from configuration by the host.</summary>
public sealed class BackendOptions
{
    /// <summary>"Data Source=…" selects SQLite, "Host=…" PostgreSQL.</summary>
    public string ConnectionString { get; set; } = "Data Source=mavo.db";

    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    public TimeSpan SessionTicketLifetime { get; set; } = TimeSpan.FromHours(24);

    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Failed log-ins allowed per e-mail address within <see cref="LoginFailureWindow"/>.</summary>
    public int LoginFailureLimit { get; set; } = 10;

    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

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

    public MailOptions Mail { get; set; } = new();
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
