/*
 * Measures what one frame of a crowded scene costs in time and managed memory. It builds a tree of
 * nodes with images, texts and buttons, starts endless tweens and sequences on them, and lets 600
 * frames pass before measuring. The measured frames then run between two readings of the clock and
 * of this thread's allocation counter. The load must be complete before the warm-up, so that the
 * measured frames see a steady state.
 */
using System.Diagnostics;
using System.Numerics;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;
using Varkoda.Runtime.Tweening;

// A busy screen on the headless host: about 500 nodes, 50 running tweens and 100 running sequences.
// Reports the mean cost of one frame's update and the managed bytes allocated per frame once warm.
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
var host = new HeadlessHost(new Game());
var game = host.Game;
var root = game.KeepAliveRoot.AddChild("Busy");
var nodes = new List<Node>();
for (var panel = 0; panel < 25; panel++)
{
    var p = root.AddChild("Panel" + panel);
    p.Size = new Vector2(400, 300);
    p.Add(new Image(Rgba.White, 12));
    nodes.Add(p);
    for (var i = 0; i < 19; i++)
    {
        var n = p.AddChild("Item" + i);
        n.Size = new Vector2(100, 40);
        if (i % 3 == 0) n.Add(new Text("Item " + i, 30));
        else if (i % 3 == 1) n.Add(new Button(() => { }));
        else n.Add(new Image(Rgba.Black));
        nodes.Add(n);
    }
}
// Components with a per-frame update, as spinners and input watchers have.
for (var i = 0; i < 20; i++) nodes[i * 20 + 1].Add(new Spin());
// Prints 501: the root, 25 panels and 475 items.
Console.WriteLine($"nodes: {CountNodes(root)}");

// Endless loops keep all 50 tweens running through the measurement. The durations run from 0.5 to
// 0.99 s, so they don't all turn in the same frame.
for (var i = 0; i < 50; i++)
    game.Tweens.LocalMove(nodes[i * 9], new Vector2(i, -i), 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);

var ticks = 0L;
for (var i = 0; i < 100; i++) nodes[i].StartSequence(Worker(i));

// Even workers resume every frame, odd ones after 0.051 to 0.149 s, which exercises both kinds of
// wait. The step count includes the warm-up.
IEnumerator<Wait> Worker(int i)
{
    while (true)
    {
        ticks++;
        if (i % 2 == 0) yield return Wait.Frame;
        else yield return Wait.Seconds(0.05 + i * 0.001);
    }
}

static int CountNodes(Node n)
{
    var c = 1;
    foreach (var k in n.Children) c += CountNodes(k);
    return c;
}

Console.WriteLine($"tweens: {game.Tweens.Count}, sequences: {game.Scheduler.Count}, updating components: 20");

// Warm up: JIT and list capacities.
host.RunFrames(600);
// Clears the garbage of set-up and warm-up, so that its collection is less likely to fall into the
// measured frames.
GC.Collect();
GC.WaitForPendingFinalizers();
var before = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
host.RunFrames(frames);
sw.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"frames: {frames}");
// Milliseconds times 1000 are microseconds: 100 ms over 5000 frames is 20 us.
Console.WriteLine($"mean update per frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us");
Console.WriteLine($"allocated per frame: {(double)allocated / frames:F2} bytes ({allocated} bytes in all)");
Console.WriteLine($"sequence steps: {ticks}");

sealed class Spin : Component
{
    protected override bool WantsUpdate => true;
    protected override void Update(float deltaTime) => Node.Rotation += 90 * deltaTime;
}
