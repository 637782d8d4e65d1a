namespace Varkoda.Server.Hosting;

/// <summary>Everything under the "Varkoda" configuration section.</summary>
public sealed class VarkodaOptions
{
    public const string Section = "Varkoda";

    /// <summary>Folder for the database, pictures and the outbox. Relative paths are taken from the working directory.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>Public base address (ending in "/") of mailed links and picture addresses. Required outside Development;
    /// in Development, empty means the server's own listen address (never the Host a request names).</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>The developer-build field value that lets a request through during maintenance; empty disables the bypass.</summary>
    public string SessionData { get; set; } = "";

    /// <summary>Start-up value of the maintenance flag; the admin tool can change it while running.</summary>
    public bool Maintenance { get; set; }

    public AppVersionOptions App { get; set; } = new();
    public SecurityOptions Security { get; set; } = new();
    public PaymentOptions Payments { get; set; } = new();
    public WithdrawalOptions Withdrawals { get; set; } = new();
    public ReferralOptions Referrals { get; set; } = new();
    public FacebookOptions Facebook { get; set; } = new();
    public RateLimitOptions RateLimits { get; set; } = new();
    public ConnectionLimitOptions Limits { get; set; } = new();

    /// <summary>What is wrong with these settings, or null when they can be served.</summary>
    internal string? Problem()
    {
        if (string.IsNullOrWhiteSpace(DataDirectory)) return "Varkoda:DataDirectory must name a folder.";
        if (PublicUrl.Length > 0 && !(Uri.TryCreate(PublicUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            return "Varkoda:PublicUrl must be an absolute http(s) address.";
        var s = Security;
        if (s.PasswordIterations < 1000 || s.MinPasswordLength < 1 || s.TokenLifetimeDays < 1 || s.CodeLifetimeMinutes < 1
            || s.CodeMaxTries < 1 || s.CodeResendSeconds < 0 || s.LinkLifetimeMinutes < 1 || s.MaxPictureBytes < 1
            || s.GuessesBeforeLock < 1 || s.GuessLockMinutes < 1)
            return "Varkoda:Security: every value must be positive (PasswordIterations at least 1000).";
        if (Payments.Amounts.Any(a => a <= 0)) return "Varkoda:Payments:TestAmounts must be positive.";
        if (Withdrawals.BankMinimum < 1 || Withdrawals.WalletMinimum < 1 || Withdrawals.Maximum < Math.Max(Withdrawals.BankMinimum, Withdrawals.WalletMinimum))
            return "Varkoda:Withdrawals: minimums must be positive and at most the maximum.";
        if (Referrals.NewPlayerBonus < 0 || Referrals.ReferrerBonus < 0) return "Varkoda:Referrals: bonuses cannot be negative.";
        if (Limits.MaxConnections < 1 || Limits.MaxConnectionsPerAddress < 0)
            return "Varkoda:Limits: MaxConnections must be positive, MaxConnectionsPerAddress not negative.";
        if (RateLimits.SignInPerMinute < 1 || RateLimits.CodeSendPerTenMinutes < 1 || RateLimits.CodeCheckPerMinute < 1)
            return "Varkoda:RateLimits: every limit must be at least 1.";
        return null;
    }
}

public sealed class AppVersionOptions
{
    /// <summary>Lowest client version still accepted; "value" is 1 when the asking client is at least this.</summary>
    public int MinimumVersion { get; set; } = 1;
    public string ApkLink { get; set; } = "";
    /// <summary>SHA-256 of the package at ApkLink (64 hex digits); the game opens no download without it.</summary>
    public string ApkSha256 { get; set; } = "";
    public string MaintenanceNote { get; set; } = "We are improving the game. Please come back soon.";
    public string SupportNumber { get; set; } = "";
    public string SupportEmail { get; set; } = "";
}

public sealed class SecurityOptions
{
    /// <summary>PBKDF2-HMAC-SHA256 iterations for new hashes (OWASP 2023: 600,000).</summary>
    public int PasswordIterations { get; set; } = 600_000;
    public int MinPasswordLength { get; set; } = 6;
    public int TokenLifetimeDays { get; set; } = 30;
    public int CodeLifetimeMinutes { get; set; } = 5;
    public int CodeMaxTries { get; set; } = 5;
    public int CodeResendSeconds { get; set; } = 60;
    public int LinkLifetimeMinutes { get; set; } = 30;
    public int MaxPictureBytes { get; set; } = 1_048_576;
    /// <summary>Wrong passwords for one account (whatever the address) before it is locked for <see cref="GuessLockMinutes"/>.</summary>
    public int GuessesBeforeLock { get; set; } = 5;
    public int GuessLockMinutes { get; set; } = 15;
}

public sealed class PaymentOptions
{
    /// <summary>"test" shows the test payment page; anything else says payments are unavailable.</summary>
    public string Mode { get; set; } = "test";
    /// <summary>Test mode credits money without a gateway: outside Development the server starts in it only with this set.</summary>
    public bool AllowTestMode { get; set; }
    public int[] TestAmounts { get; set; } = [];
    /// <summary>The amounts offered; configuration binding appends to arrays, so the default lives here.</summary>
    public int[] Amounts => TestAmounts is { Length: > 0 } ? TestAmounts : [10, 50, 100, 500, 1000];
    /// <summary>Where the page sends its closing message when no return address is given.</summary>
    public string MessageScheme { get; set; } = "varkoda://";
}

public sealed class WithdrawalOptions
{
    public int BankMinimum { get; set; } = 300;
    public int WalletMinimum { get; set; } = 50;
    public int Maximum { get; set; } = 100_000;
}

public sealed class ReferralOptions
{
    /// <summary>Paid to the new player's deposit balance when the mobile number is verified.</summary>
    public int NewPlayerBonus { get; set; } = 10;
    /// <summary>Paid to the inviting player's deposit balance at the same moment.</summary>
    public int ReferrerBonus { get; set; } = 10;
}

public sealed class FacebookOptions
{
    /// <summary>Graph API base address; empty disables Facebook sign-in.</summary>
    public string GraphUrl { get; set; } = "https://graph.facebook.com/";
    /// <summary>With both set, tokens are checked with debug_token (issued for this app); otherwise with /me.</summary>
    public string AppId { get; set; } = "";
    public string AppSecret { get; set; } = "";
}

public sealed class RateLimitOptions
{
    public int SignInPerMinute { get; set; } = 10;
    public int CodeSendPerTenMinutes { get; set; } = 5;
    public int CodeCheckPerMinute { get; set; } = 10;
}

public sealed class ConnectionLimitOptions
{
    /// <summary>Open TCP connections the server takes at once (Kestrel's limit; beyond it new ones are closed). Keep it
    /// well under the process's descriptor limit: the database, logs and outgoing requests need descriptors too.</summary>
    public int MaxConnections { get; set; } = 10_000;
    /// <summary>Open connections one address may hold; 0 = no cap.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;
    /// <summary>Also cap loopback (off: the embedded server's players all connect from there).</summary>
    public bool LimitLoopback { get; set; }
}
