using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>One token. Index -1 is the yard, 0..55 the way, 56 home.</summary>
public sealed partial class Player : Component
{
    public int Index { get; set; } = -1;
    public bool IsActive { get; set; }
    public bool IsFinished { get; set; }
    public int PlayerID { get; set; }
    public Vector2 StartPos { get; set; }
    public int MyOwnID { get; set; }
    public float width { get; set; }
    public float height { get; set; }
    public RectF rect { get; set; }
    public Node? Parent { get; set; }
}
