/*
 * Exercises the scene layer through a HeadlessHost: screen loading, taps, keys, text input,
 * toggles, dropdowns and the settings file. The UI tests build nodes either on a TestScreen
 * registered by number or directly under KeepAliveRoot, then act through the host or its Input.
 * Key presses are followed by RunFrames(1) before their effect is read. Probe records lifecycle
 * calls so that their order can be compared.
 */
using System.Numerics;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;
using Varkoda.Runtime.Settings;

namespace Varkoda.Runtime.Tests;

public class SceneTests
{
    /// <summary>
    /// Takes its content from a delegate, so a test can describe the nodes where it uses them.
    /// </summary>
    private sealed class TestScreen : Screen
    {
        private readonly Action<TestScreen> _build;
        public TestScreen(int n, Action<TestScreen> build) : base(n, "Screen" + n) => _build = build;
        public int Steps = 3;
        protected internal override IEnumerable<float> Load()
        {
            // Progress rises in equal parts, by default 1/3, 2/3 and 1. The nodes are built after
            // the last yield, so they exist only once the loader has pulled the sequence to its
            // end. Steps is read during enumeration, which lets an object initializer still change
            // it.
            for (var i = 1; i <= Steps; i++) yield return i / (float)Steps;
            _build(this);
        }
    }

    private sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void OnDisable() => Log.Add("disable");
        protected internal override void Start() => Log.Add("start");
        protected internal override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void Taps_reach_the_topmost_control_and_are_blocked_by_panels()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        host.Game.Screens.Register(1, () => new TestScreen(1, s =>
        {
            var a = s.Root.AddChild("A");
            a.Size = new Vector2(200, 100);
            a.Add(new Button(() => clicks.Add("A")));
            // Added after A and larger than it, so the panel covers the button once shown; it
            // starts hidden to let the first tap through.
            var panel = s.Root.AddChild("Panel");
            panel.Size = new Vector2(400, 400);
            panel.Add(new Image { RaycastTarget = true });
            panel.SetActive(false);
        }));
        host.Game.Screens.Load(1);
        host.RunFrames(1);
        Assert.True(host.Tap("A"));
        var panel = host.Find("Panel");
        Assert.Null(panel); // hidden nodes are not found
        // Root.Find also returns hidden nodes, unlike host.Find, so the panel can be reached here
        // and switched on.
        host.Game.Screens.Current!.Root.Find("Panel")!.SetActive(true);
        Assert.False(host.Tap(host.Game.Screens.Current.Root.Find("A")!));
        host.Game.Screens.Current.Root.Find("A")!.Get<Button>()!.Interactable = false;
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void Background_load_waits_at_point_nine_until_allowed_then_replaces_the_screen()
    {
        var host = new HeadlessHost();
        Probe? first = null, second = null;
        host.Game.Screens.Register(0, () => new TestScreen(0, s => first = s.Root.AddChild("p").Add(new Probe())));
        host.Game.Screens.Register(1, () => new TestScreen(1, s => second = s.Root.AddChild("p").Add(new Probe())) { Steps = 4 });
        host.Game.Screens.Load(0);
        host.RunFrames(1);
        var op = host.Game.Screens.LoadAsync(1, allowActivation: false);
        var progress = new List<float>();
        for (var i = 0; i < 8; i++) { host.RunFrames(1); progress.Add(MathF.Round(op.Progress, 3)); }
        // The steps 0.25, 0.5, 0.75 and 1 appear scaled by 0.9, and the value then stays at 0.9
        // while activation is held back. Rounding to three places keeps float error out of the
        // comparison.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f }, progress);
        Assert.Equal(0, host.Game.Screens.ActiveScreenNumber);
        op.AllowActivation = true;
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1, op.Progress);
        Assert.Equal(1, host.Game.Screens.ActiveScreenNumber);
        // The old screen's component is disabled before it is destroyed. The new one has no start
        // entry yet, since Start has not run by the end of the frame that activates its screen.
        Assert.Equal(new[] { "enable", "start", "disable", "destroy" }, first!.Log);
        Assert.Equal(new[] { "enable" }, second!.Log);
    }

    [Fact]
    public void Input_field_takes_typed_text_by_content_type_and_limit()
    {
        var host = new HeadlessHost();
        var f = host.Game.KeepAliveRoot.AddChild("f");
        f.Size = new Vector2(300, 80);
        var field = f.Add(new InputField { ContentType = ContentType.IntegerNumber, CharacterLimit = 4 });
        // The letter is dropped and does not count towards the limit of 4, so 1, 2, 3 and 4 get in
        // and the 5 and 6 are refused.
        host.Type(f, "12a3456");
        Assert.Equal("1234", field.Text);
        host.Game.Input.PressBackspace();
        host.RunFrames(1);
        Assert.Equal("123", field.Text);
        Assert.True(field.IsFocused);
        host.Game.Input.PressEnter();
        host.RunFrames(1);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Keys_reach_only_what_a_tap_could_reach_and_Escape_presses_the_top_close()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var root = host.Game.KeepAliveRoot;
        // This local function shares its name with the control; new Button still means the type.
        Node Button(Node parent, string name, float y, bool cancel = false)
        {
            var n = parent.AddChild(name);
            n.Size = new Vector2(300, 100);
            n.LocalPosition = new Vector2(0, y);
            n.Add(new Button(() => log.Add(name)) { IsCancel = cancel });
            return n;
        }
        Button(root, "Under", 0, cancel: true);
        Button(root, "Beside", -300);
        // A dialog over the first button: a backdrop that blocks, and its own two buttons.
        var dialog = root.AddChild("Dialog");
        dialog.Size = new Vector2(1080, 400);
        dialog.Add(new Image { RaycastTarget = true });
        Button(dialog, "Ok", 100);
        Button(dialog, "Close", -100, cancel: true);
        var input = host.Game.Input;
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            input.PressTab();
            host.RunFrames(1);
            seen.Add(input.KeyboardFocus!.Node.Name);
        }
        // Focus goes by falling y, 100, -100, -300, then wraps round to Ok. Beside was created
        // before the dialog's buttons yet comes after them, and Under is left out because the
        // dialog covers it.
        Assert.Equal(["Ok", "Close", "Beside", "Ok"], seen);
        input.PressEscape();
        host.RunFrames(1);
        Assert.Equal(["Close"], log);
        // Close merely logs its name, so the test hides the dialog itself; Under can then be
        // reached again and takes the next Escape.
        dialog.SetActive(false);
        input.PressEscape();
        host.RunFrames(1);
        Assert.Equal(["Close", "Under"], log);
        Assert.False(input.BackKeyDown);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var host = new HeadlessHost();
        var groupNode = host.Game.KeepAliveRoot.AddChild("g");
        var group = groupNode.Add(new ToggleGroup());
        // ToArray runs the query once; left lazy, each pass over toggles would add three more
        // nodes.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var n = groupNode.AddChild("t" + i);
            n.Size = new Vector2(50, 50);
            n.LocalPosition = new Vector2(i * 100, 0);
            return n.Add(new Toggle { Group = group });
        }).ToArray();
        toggles[0].IsOn = true;
        host.Tap(toggles[2].Node);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        host.Tap(toggles[2].Node); // the only one on stays on
        Assert.True(toggles[2].IsOn);
    }

    [Fact]
    public void A_dropdown_row_chooses_its_option_and_closes_the_list_and_the_box_opens_and_closes_it()
    {
        var host = new HeadlessHost();
        var box = host.Game.KeepAliveRoot.AddChild("box");
        box.Size = new Vector2(400, 100);
        var drop = box.Add(new Dropdown());
        drop.Options.AddRange(["1 TO 1", "3 PLAYERS", "4 PLAYERS"]);
        var chosen = new List<int>();
        drop.AddListener(chosen.Add);

        host.Tap(box);
        Assert.True(drop.IsOpen);
        // Rows are named by index and text, and the index is what the listener receives.
        host.Tap(drop.List!.Find("Item 2: 4 PLAYERS")!);
        Assert.Equal([2], chosen);
        Assert.False(drop.IsOpen);
        Assert.Null(box.Find("Dropdown List"));

        host.Tap(box);
        host.Tap(box);
        Assert.False(drop.IsOpen);
        Assert.Null(box.Find("Dropdown List"));
    }

    [Fact]
    public void File_settings_survive_a_reload_and_a_corrupt_file_is_kept_aside()
    {
        var dir = Directory.CreateTempSubdirectory("varkoda-settings");
        var path = Path.Combine(dir.FullName, "settings.json");
        var a = new FileSettingsStore(path);
        a.SetInt("SoundStateMusic", 0);
        a.SetString("wallet", "125.5");
        a.Save();
        var b = new FileSettingsStore(path);
        // The fallback of 1 differs from the saved 0, so reading 0 shows that the value came from
        // the file.
        Assert.Equal(0, b.GetInt("SoundStateMusic", 1));
        Assert.Equal("125.5", b.GetString("wallet"));
        Assert.False(File.Exists(path + ".tmp"));
        File.WriteAllText(path, "{ not json");
        // Unreadable JSON does not make the constructor throw: the store comes up without the old
        // keys, and a copy is left under the .corrupt name.
        var c = new FileSettingsStore(path);
        Assert.False(c.HasKey("wallet"));
        Assert.True(File.Exists(path + ".corrupt"));
    }
}
