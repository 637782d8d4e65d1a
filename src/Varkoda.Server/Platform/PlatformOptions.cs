namespace Varkoda.Server.Platform;

/// <summary>
/// Settings of the platform stand-ins under "Varkoda": the development identity provider, the house
/// ads, push delivery and downloads. A deployment points the game at real providers instead.
/// </summary>
public sealed class PlatformOptions
{
    public DevIdentityOptions DevIdentity { get; set; } = new();
    public AdOptions Ads { get; set; } = new();
    public PushOptions Push { get; set; } = new();
    public DownloadOptions Downloads { get; set; } = new();

    /// <summary>What is wrong with these settings, or null when they can be served.</summary>
    internal string? Problem()
    {
        var d = DevIdentity;
        if (d.ClientId.Length == 0 || d.CodeLifetimeSeconds < 1 || d.TokenLifetimeMinutes < 1)
            return "Varkoda:DevIdentity: ClientId must be set and the lifetimes positive.";
        if (d.TestUsers.Any(u => u.Id.Length == 0 || u.Name.Length == 0) || d.TestUsers.Select(u => u.Id).Distinct().Count() != d.TestUsers.Length)
            return "Varkoda:DevIdentity:Users: every test user needs its own Id and a name.";
        foreach (var c in Ads.Listed)
        {
            if (c.Id.Length == 0 || c.Title.Length == 0 || c.Kind is not ("banner" or "interstitial" or "rewarded"))
                return "Varkoda:Ads:Creatives: each needs an Id, a Title and a Kind of banner, interstitial or rewarded.";
            if (!IsColour(c.Colour) || !IsColour(c.Accent)) return $"Varkoda:Ads:Creatives: '{c.Id}' needs colours written #RRGGBB.";
            if (c.Seconds is < 1 or > 120) return $"Varkoda:Ads:Creatives: '{c.Id}' must last 1 to 120 seconds.";
        }
        if (Push.PollMilliseconds < 50 || Push.KeepAliveSeconds < 1 || Push.KeepDays < 1)
            return "Varkoda:Push: PollMilliseconds at least 50, KeepAliveSeconds and KeepDays at least 1.";
        if (Downloads.Folder.Contains("..") || Path.IsPathRooted(Downloads.Folder))
            return "Varkoda:Downloads:Folder must be a folder inside the data folder.";
        return null;
    }

    private static bool IsColour(string s) =>
        s.Length == 7 && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit);
}

public sealed class DevIdentityOptions
{
    /// <summary>Serve /dev/identity/ outside development mode too (never on a public server).</summary>
    public bool Enabled { get; set; }
    /// <summary>The client id the desktop game sends; other ids are refused.</summary>
    public string ClientId { get; set; } = "varkoda-desktop";
    public int CodeLifetimeSeconds { get; set; } = 120;
    public int TokenLifetimeMinutes { get; set; } = 60;
    public DevUser[] Users { get; set; } = [];
    /// <summary>The users the login page lists; binding appends to arrays, so the default lives here.</summary>
    public DevUser[] TestUsers => Users is { Length: > 0 } ? Users :
    [
        new() { Id = "100000000000001", FirstName = "Asha", LastName = "Rao", Email = "asha.rao@example.in" },
        new() { Id = "100000000000002", FirstName = "Vikram", LastName = "Singh", Email = "vikram.singh@example.in" },
        new() { Id = "100000000000003", FirstName = "Meera", LastName = "Iyer", Email = "" },
    ];
}

public sealed class DevUser
{
    public string Id { get; set; } = "";
    public string FirstName { get; set; } = "";
    public string LastName { get; set; } = "";
    public string Email { get; set; } = "";
    public string Name => (FirstName + " " + LastName).Trim();
}

public sealed class AdOptions
{
    /// <summary>False: the ad service lists nothing, so every load fails quietly.</summary>
    public bool Enabled { get; set; } = true;
    public AdCreative[] Creatives { get; set; } = [];
    public AdCreative[] Listed => Creatives is { Length: > 0 } ? Creatives :
    [
        new() { Id = "house-banner-invite", Kind = "banner", Title = "Invite a friend", Text = "Share your code: you both get \u20b910", Colour = "#5B2A86", Accent = "#F5C542" },
        new() { Id = "house-interstitial-rooms", Kind = "interstitial", Title = "Private rooms", Text = "Open a room, share its code and play your friends for the pot.", Colour = "#1E5AA8", Accent = "#F5C542" },
        new() { Id = "house-rewarded-tips", Kind = "rewarded", Title = "Ludo tip", Text = "A six brings a token out and rolls again. Safe squares carry a star.", Colour = "#1F7A4D", Accent = "#FFFFFF", Seconds = 5 },
    ];
}

public sealed class AdCreative
{
    public string Id { get; set; } = "";
    /// <summary>banner, interstitial or rewarded.</summary>
    public string Kind { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string Colour { get; set; } = "#333333";
    public string Accent { get; set; } = "#FFFFFF";
    /// <summary>Length of a rewarded clip.</summary>
    public int Seconds { get; set; } = 5;
}

public sealed class PushOptions
{
    /// <summary>When set, registrations must carry this application id.</summary>
    public string AppId { get; set; } = "";
    /// <summary>How often a stream looks for notifications queued by another process (the operator tool).</summary>
    public int PollMilliseconds { get; set; } = 500;
    /// <summary>Comment lines that keep idle streams open through proxies.</summary>
    public int KeepAliveSeconds { get; set; } = 15;
    /// <summary>Notifications older than this are dropped instead of delivered.</summary>
    public int KeepDays { get; set; } = 7;
}

public sealed class DownloadOptions
{
    /// <summary>Sub-folder of the data folder whose files GET /download/NAME serves; empty turns it off.</summary>
    public string Folder { get; set; } = "downloads";
}
