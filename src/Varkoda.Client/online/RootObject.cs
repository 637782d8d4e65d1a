namespace Varkoda.Client.Online;

// The table state the realtime server sends: the replies of "joinTable", "joinPublicTabel" and
// "join_previous" and the data of "startGame" map onto RootObject whole, by field name.

/// <summary>A table state.</summary>
public sealed class RootObject
{
    public int status { get; set; }
    public string? message { get; set; }
    public Table? table { get; set; }
    /// <summary>Joins and rejoins: the local player's seat; "startGame": the seat that plays first.</summary>
    public int position { get; set; }
    /// <summary>Rejoins: seconds given to the turn timer of the turn in progress.</summary>
    public int turn_start_at { get; set; }
    public int dice { get; set; }
    public bool game_started { get; set; }
    /// <summary>"roll" or "move".</summary>
    public string? current_turn_type { get; set; }
    /// <summary>Seconds left to wait for the other players.</summary>
    public int timerStart { get; set; }
}

/// <summary>One table.</summary>
public sealed class Table
{
    public string? room { get; set; }
    public string? created_by { get; set; }
    public int room_fee { get; set; }
    public int no_of_players { get; set; }
    /// <summary>One entry per seat position 0 to 3, empty seats included.</summary>
    public List<User> users { get; set; } = new();
    public int current_turn { get; set; }
    public int players_done { get; set; }
    public int players_won { get; set; }
    public string? room_type { get; set; }
}

/// <summary>One seat of a table.</summary>
public sealed class User
{
    public string? name { get; set; }
    public string? id { get; set; }
    public string? numeric_id { get; set; }
    public string? profile_pic { get; set; }
    /// <summary>A house bot, as the server knows it (never guessed from the name).</summary>
    public bool is_bot { get; set; }
    public int position { get; set; }
    public bool is_active { get; set; }
    public bool is_done { get; set; }
    public bool is_left { get; set; }
    public int six_rolled { get; set; }
    /// <summary>0 while unranked, else the finishing place.</summary>
    public int rank { get; set; }
    /// <summary>Four token positions: -1 yard, 0 to 55 the way, 56 home.</summary>
    public List<int> tokens { get; set; } = new();
    public int life { get; set; }
}

/// <summary>One seat slot of the waiting room.</summary>
public sealed class JoinProfile
{
    public Varkoda.Runtime.Scene.Node Parent = null!;
    public Varkoda.Runtime.Controls.Image profilepic = null!;
    public Varkoda.Runtime.Controls.Text txtname = null!;
    public Varkoda.Runtime.Controls.Image botTag = null!;
}
