using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class InstantiateTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
    public void Dispose() => _t.Dispose();

    public sealed class Linked : Behaviour
    {
        public SceneObject? Target;
        public Linked? Peer;
        public Transform? Outside;
        public List<SceneObject> Many = new();
        public int Number;
        [Serialize] private string _secret = "";
        public int NotCopiedCounter { get; set; }
        [NotSerialized] public int Awakened;
        public string Secret { get => _secret; set => _secret = value; }
        protected override void Awake() => Awakened++;
    }

    [Fact]
    public void References_inside_the_copied_tree_point_to_the_copies()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.Target = child; a.Peer = b; a.Outside = outside.Transform; a.Many = new() { child, outside };
        a.Number = 7; a.Secret = "s"; a.NotCopiedCounter = 5;

        var copy = _t.World.Instantiate(root);
        var ca = copy.GetComponent<Linked>()!;
        var cchild = copy.Transform.Find("child")!.SceneObject;
        Assert.NotSame(child, cchild);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cchild.GetComponent<Linked>(), ca.Peer);
        Assert.Same(outside.Transform, ca.Outside);
        Assert.NotSame(a.Many, ca.Many);
        Assert.Equal(new[] { cchild, outside }, ca.Many);
        Assert.Equal((7, "s", 0), (ca.Number, ca.Secret, ca.NotCopiedCounter));
        Assert.Equal(new Vector3(1, 2, 3), cchild.Transform.LocalPosition);
        Assert.Equal(1, ca.Awakened);
        Assert.NotEqual(root.InstanceId, copy.InstanceId);
    }

    // Copies itself from its clone hook, once, and reads the outer copy's map afterwards.
    public sealed class CopiesInHook : Behaviour
    {
        public SceneObject? Partner;
        [NotSerialized] public SceneObject? RemappedAfterInner, Inner;
        protected override void OnCloned(Component source, CloneMap map)
        {
            if (Partner is null || Inner is not null) return;
            Inner = World.Instantiate(Partner);
            RemappedAfterInner = map.Remap(((CopiesInHook)source).Partner);
        }
    }

    [Fact]
    public void A_copy_made_in_a_clone_hook_leaves_the_outer_copy_s_map_whole_and_later_copies_start_clean()
    {
        var root = new SceneObject("root");
        var partner = new SceneObject("partner");
        partner.Transform.SetParent(root.Transform);
        root.AddComponent<CopiesInHook>().Partner = partner;

        var first = _t.World.Instantiate(root);
        var hook = first.GetComponent<CopiesInHook>()!;
        var copiedPartner = first.Transform.Find("partner")!.SceneObject;
        Assert.Same(copiedPartner, hook.Partner);
        Assert.Same(copiedPartner, hook.RemappedAfterInner);
        // The inner copy was of the original partner, a tree of its own.
        Assert.NotNull(hook.Inner);
        Assert.NotSame(copiedPartner, hook.Inner);

        // A later copy of another tree maps nothing of the first one.
        var other = new SceneObject("other");
        var link = other.AddComponent<Linked>();
        link.Target = partner;
        var second = _t.World.Instantiate(other);
        Assert.Same(partner, second.GetComponent<Linked>()!.Target);
    }

    [Fact]
    public void The_copy_goes_under_the_given_parent_keeping_local_placement_and_inactive_parts()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var template = _t.World.CreateDetached("tpl");
        var hidden = new SceneObject(_t.World, "hidden");
        hidden.Transform.SetParent(template.Transform);
        hidden.SetActive(false);
        var hl = hidden.AddComponent<Linked>();
        template.Transform.LocalPosition = new Vector3(1, 0, 0);

        var copy = SceneObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
        var ch = copy.Transform.Find("hidden")!.SceneObject;
        Assert.False(ch.ActiveSelf);
        Assert.Equal(0, ch.GetComponent<Linked>()!.Awakened);
        Assert.Equal(0, hl.Awakened);
        Assert.DoesNotContain(template, _t.World.Scenes.ActiveScene.GetRootObjects());
    }
}
