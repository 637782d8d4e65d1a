/*
 * Components that only hold references to one list row's node and controls, so that code filling a
 * row can reach them without searching the node tree.
 */
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Account;

/// <summary>A game history row's controls.</summary>
public sealed class GRecords : Component
{
    /// <summary>
    /// The null! initialisers only quiet the compiler: whoever builds the row must assign the
    /// fields before they are read.
    /// </summary>
    public Node Parent = null!;
    public Text txtgamecode = null!, txtmatchamount = null!, txtwinlossamount = null!, txtdatetime = null!;
}

public sealed class TRecords : Component
{
    public Node Parent = null!;
    public Text txtNo = null!, txtDatetime = null!, txtCreditDebit = null!, txtStatus = null!;
    public Button btnview = null!;
}

public sealed class WRecords : Component
{
    public Node Parent = null!;
    public Text txtno = null!, txtdatetime = null!, txtmode = null!, txtamount = null!, txtstatus = null!;
}

public sealed class RRecords : Component
{
    public Node Parent = null!;
    public Text txtno = null!, txtplayernameid = null!, txtmatches = null!, txtamount = null!;
}
