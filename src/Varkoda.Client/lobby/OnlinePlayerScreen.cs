/*
 * Shows a full list of table prices and player counts in a scrolling overlay that stays hidden
 * until Show is called. Show copies the caller's entries and has LoadData lay them out from the
 * top, with each row filling its two texts from one entry. Rows are kept and reused between calls.
 */
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

/// <summary>The public-table overview: one row per entry fee with the players seated at its tables.</summary>
public sealed class OnlinePlayerScreen : Component
{
    public const float CellSize = 60f;

    public Node canvas = null!;
    public Text noOfPlayers = null!;
    public ScrollList myScroller = null!;
    /// <summary>Makes one row under the list's content.</summary>
    public Func<Node, OnlinePlayerCellView> onlinePlayerCellView = null!;
    public List<OnlinePlayerData> currentOnlinePlayersData { get; } = new();
    /// <summary>
    /// Only grows: row i shows entry i, and rows beyond the current data are deactivated, not
    /// removed.
    /// </summary>
    private readonly List<OnlinePlayerCellView> _rows = new();

    protected override void Start() => Hide();

    public void Show(List<OnlinePlayerData> list, string numberOfPlayer)
    {
        canvas.SetActive(true);
        canvas.SetAsLastSibling();
        currentOnlinePlayersData.Clear();
        currentOnlinePlayersData.AddRange(list);
        noOfPlayers.Value = numberOfPlayer;
        LoadData();
        KovHud.Instance?.HudHide();
    }

    public void Hide() => canvas.SetActive(false);

    /// <summary>
    /// Run again after currentOnlinePlayersData changes, as rows hold only the texts last written.
    /// An empty list hides all rows and sets the content height to 0.
    /// </summary>
    public void LoadData()
    {
        var n = GetNumberOfCells();
        while (_rows.Count < n) _rows.Add(onlinePlayerCellView(myScroller.Content));
        var top = 0f;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            row.Node.SetActive(i < n);
            if (i >= n) continue;
            // 60 * 1.6 makes each row 96 high, so three rows start at 0, 96 and 192 and the
            // content height becomes 288.
            var h = GetCellViewSize(i) * 1.6f; // rows are drawn at the design's scale
            ScrollList.PlaceRow(row.Node, top, h);
            GetCellView(i, row);
            top += h;
        }
        myScroller.ContentHeight = top;
        // Back to the top, since an offset kept from a longer list could lie past the new end.
        myScroller.Offset = 0;
    }

    public int GetNumberOfCells() => currentOnlinePlayersData.Count;
    public float GetCellViewSize(int dataIndex) => CellSize;

    public OnlinePlayerCellView GetCellView(int dataIndex, OnlinePlayerCellView cell)
    {
        cell.SetData(currentOnlinePlayersData[dataIndex]);
        return cell;
    }

    public void OnOkButtonClick() { Ui.Tap(); Hide(); }
    public void OnCloseButtonClick() { Ui.Tap(); Hide(); }
}

/// <summary>One row of the overview.</summary>
public sealed class OnlinePlayerCellView : Component
{
    public Text money = null!;
    public Text liveUsers = null!;

    public void SetData(OnlinePlayerData data)
    {
        money.Value = data.tablePrice;
        liveUsers.Value = data.noOfPlayers;
    }
}
