/*
 * Exercises the scene graph: path lookup, activation, reparenting, destruction, screen loading,
 * templates and the per-frame update. Tests of pure node behaviour use a detached tree from Tree,
 * while those needing frames, screens or templates build a HeadlessGame and drive it by calling
 * Step or LoadScreen. Probe records its lifecycle callbacks as strings, so a test can check both
 * which ran and in what order. Thrower supplies a failing update, and Forever a task that cannot
 * finish by itself.
 */
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

public class SceneGraphTests
{
    /// <summary>
    /// Returns List itself, so paths passed to Find start at Viewport; the name of the node being
    /// searched is not part of the path.
    /// </summary>
    private static Node Tree()
    {
        var list = new Node("List");
        var viewport = list.Add(new Node("Viewport"));
        var content = viewport.Add(new Node("Content"));
        content.Add(new Node("Video"));
        content.Add(new Node("Other"));
        return list;
    }

    /// <summary>
    /// Empty segments are skipped, so a doubled or trailing slash still reaches Content.
    /// Viewport/Video gives null because Video is a grandchild of Viewport, and a path that runs
    /// past a leaf gives null rather than the leaf.
    /// </summary>
    [Theory]
    [InlineData("Viewport/Content/Video", "Video")]
    [InlineData("Viewport/Content", "Content")]
    [InlineData("Viewport//Content/", "Content")]
    [InlineData("Viewport/Video", null)]
    [InlineData("Content", null)]
    [InlineData("Viewport/Content/Video/Deeper", null)]
    public void Find_ByPath_FollowsDirectChildrenOnly(string path, string? expected) =>
        Assert.Equal(expected, Tree().Find(path)?.Name);

    [Fact]
    public void Find_InactiveChild_IsStillFound()
    {
        var t = Tree();
        // Switching off an ancestor leaves Video's own flag alone, yet FindDeep without inactive
        // nodes must still skip it.
        t.Find("Viewport")!.SetActive(false);
        Assert.NotNull(t.Find("Viewport/Content/Video"));
        Assert.False(t.Find("Viewport/Content/Video")!.ActiveInHierarchy);
        Assert.Null(t.FindDeep("Video", includeInactive: false));
    }

    [Fact]
    public void SetActive_Parent_ChildFollowsButKeepsItsOwnFlag()
    {
        var t = Tree();
        var video = t.Find("Viewport/Content/Video")!;
        // Video is switched off before its ancestor is cycled; turning List back on must not
        // revive a child that was off in its own right.
        video.SetActive(false);
        t.SetActive(false);
        t.SetActive(true);
        Assert.False(video.ActiveInHierarchy);
        Assert.False(video.ActiveSelf);
        Assert.True(t.Find("Viewport/Content/Other")!.ActiveInHierarchy);
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_Throws()
    {
        var t = Tree();
        // Content lies below List, so accepting this parent would close a cycle.
        Assert.Throws<InvalidOperationException>(() => t.SetParent(t.Find("Viewport/Content")));
    }

    [Fact]
    public void Destroy_Subtree_EndsBehavioursTasksAndTweensOfEveryNode()
    {
        var h = new HeadlessGame();
        var t = h.Root.Add(Tree());
        var video = t.Find("Viewport/Content/Video")!;
        var probe = video.AddBehaviour(new Probe());
        // Forever has no end of its own, so a stopped task below can be put down to the
        // destruction.
        var task = video.StartTask(Forever())!;
        var tween = Tweens.TweenExtensions.FadeTo(video, 0, 1);
        t.Find("Viewport")!.Destroy();
        Assert.True(video.IsDestroyed);
        // No frame has been stepped since the probe was added, hence no update entry; disable must
        // come before destroy.
        Assert.Equal(["awake", "enable", "disable", "destroy"], probe.Calls);
        Assert.False(task.IsRunning);
        Assert.False(tween.IsActive);
        Assert.Null(t.Find("Viewport"));
        // A frame after destruction shows that the tween no longer writes to Alpha, which stays at
        // 1.
        h.Step();
        Assert.Equal(1f, video.Alpha);
    }

    [Fact]
    public void LoadScreen_ReplacesScreenAndKeepsPersistentObjects()
    {
        var h = new HeadlessGame();
        h.Game.Screens.Register("A", s => s.Add(new Node("a-child")));
        h.Game.Screens.Register("B", s => s.Add(new Node("b-child")));
        var keeper = h.Game.CreatePersistent("Keeper");
        var loose = h.Root.Add(new Node("Loose"));
        h.LoadScreen("A");
        // Taken before B loads, since the reference is needed to check the node's destruction
        // afterwards.
        var aChild = h.Get("A/a-child");
        h.LoadScreen("B");
        Assert.True(aChild.IsDestroyed);
        // A node put directly under Root is cleared by a screen load too; surviving takes
        // CreatePersistent.
        Assert.True(loose.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, h.Find("Keeper"));
        Assert.NotNull(h.Find("B/b-child"));
        // Unlike Node.Find, this lookup also finds the child without its screen's name in front.
        Assert.NotNull(h.Find("b-child"));
        Assert.Equal("B", h.Game.ScreenName);
    }

    [Fact]
    public void LoadScreen_UnknownName_KeepsCurrentScreen()
    {
        var h = new HeadlessGame();
        h.Game.Screens.Register("A", _ => { });
        h.LoadScreen("A");
        h.LoadScreen("Nope");
        Assert.Equal("A", h.Game.ScreenName);
    }

    [Fact]
    public void Templates_MissingPathOrThrowingFactory_GiveNull()
    {
        var h = new HeadlessGame();
        h.Game.Templates.Register("Bad", () => throw new InvalidOperationException("boom"));
        h.Game.Templates.Register("Popup/prefabs/Alert", () => new Node("Alert"));
        Assert.Null(h.Game.Templates.Create("Missing"));
        Assert.Null(h.Game.Templates.Create("Bad"));
        var parent = h.Root.Add(new Node("P"));
        var a = h.Game.Templates.Create("Popup/prefabs/Alert", parent)!;
        Assert.Same(parent, a.Parent);
        // Each Create call must build a new node, so callers can alter one without touching
        // another.
        Assert.NotSame(a, h.Game.Templates.Create("Popup/prefabs/Alert"));
    }

    [Fact]
    public void Update_ThrowingBehaviour_OthersKeepRunning()
    {
        var h = new HeadlessGame();
        var bad = h.Root.Add(new Node("bad"));
        bad.AddBehaviour(new Thrower());
        var good = h.Root.Add(new Node("good")).AddBehaviour(new Probe());
        h.Step(3);
        // One update per stepped frame: three steps give three entries despite the exception from
        // the other node.
        Assert.Equal(3, good.Calls.Count(c => c == "update"));
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = [];
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
        protected internal override void Update() => Calls.Add("update");
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("bad update");
    }
}
