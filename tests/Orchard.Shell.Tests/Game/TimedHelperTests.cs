using System.Numerics;
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Game;

public class TimedHelperTests : IDisposable
{
    private readonly TestScene _g = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Game).WithLua().WithLayerCameras().WithGameScene().Stepped();
    private World World => _g.World;

    public void Dispose() => _g.Dispose();

    private void Seconds(double s) => _g.Step((int)Math.Round(s * 60));

    [Fact]
    public void Delay_hides_each_activation_by_others_for_its_delay_time()
    {
        var o = new SceneObject(World, "Banner");
        o.SetActive(false);
        o.AddComponent<Delay>().delayTime = 0.5f;

        var seen = new List<bool>();
        for (int round = 0; round < 2; round++)
        {
            o.SetActive(true);
            seen.Add(o.ActiveSelf);          // hidden at once
            Seconds(0.4);
            seen.Add(o.ActiveSelf);
            Seconds(0.2);
            seen.Add(o.ActiveSelf);          // shown after 0.5 s
            Seconds(1);
            seen.Add(o.ActiveSelf);          // the extra activation leaves it shown
            o.SetActive(false);
            Seconds(1);
            seen.Add(o.ActiveSelf);          // nothing brings it back once others hid it
        }
        Assert.Equal(new[] { false, false, true, true, false, false, false, true, true, false }, seen);
    }

    [Fact]
    public void Templates_name_the_helpers_and_set_their_values()
    {
        static TemplateComponent Comp(string type, string field, TemplateValue v)
        {
            var c = new TemplateComponent { TypeName = type };
            c.Fields.Add((field, v));
            return c;
        }
        var node = new TemplateNode { Name = "Sparkle" };
        node.Components.Add(Comp("Delay", "delayTime", TemplateValue.Of(0.5)));
        node.Components.Add(Comp("DelayedDestroyControllers2", "destroyDelay", TemplateValue.Of(0.75)));
        node.Components.Add(Comp("InstantiatePrefab", "isActiveAtInstantiate", TemplateValue.Of(false)));
        var template = TemplateBuilder.Build(World, new TemplateData(node));
        Assert.Equal((true, true), (template.ActiveSelf, template.GetComponent<Delay>()!.isOnce));   // templates do not run
        var copy = World.Instantiate(template);
        // The copy's activation hid it at once, which flipped the flag: it shows after its delay.
        Assert.Equal((0.5f, false, false), (copy.GetComponent<Delay>()!.delayTime, copy.GetComponent<Delay>()!.isOnce, copy.ActiveSelf));
        Seconds(0.6);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(0.75f, copy.GetComponent<DelayedDestroyControllers2>()!.destroyDelay);
        Assert.False(copy.GetComponent<InstantiatePrefab>()!.isActiveAtInstantiate);
        Assert.Null(copy.GetComponent<InstantiatePrefab>()!.target);   // no template to make a child from
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void DelayedDestroyControllers2_waits_for_game_time(float timeScale, bool destroyed)
    {
        var o = new SceneObject(World, "Sparkle");
        o.AddComponent<DelayedDestroyControllers2>().destroyDelay = 1f;
        World.Time.TimeScale = timeScale;
        Seconds(0.9);
        Assert.False(o.IsDestroyed);
        Seconds(0.2);
        Assert.Equal(destroyed, o.IsDestroyed);
    }

    [Fact]
    public void InstantiatePrefab_makes_its_child_once_and_destroys_it_with_the_component()
    {
        var template = World.CreateDetached("Glow");
        template.Transform.LocalPosition = new Vector3(5, 5, 5);
        template.Transform.LocalScale = new Vector3(2);
        var holder = new SceneObject(World, "Holder");
        var ip = holder.AddComponent<InstantiatePrefab>();
        ip.prefab = template;
        ip.isActiveAtInstantiate = false;

        var child = ip.target!;
        Assert.Same(child, ip.target);
        Assert.Same(holder.Transform, child.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (child.Transform.LocalPosition, child.Transform.LocalScale));
        Assert.False(child.ActiveSelf);
        Assert.Equal(1, holder.Transform.ChildCount);

        ip.Destroy();
        _g.Step();
        Assert.True(child.IsDestroyed);
        Assert.False(holder.IsDestroyed);
        Assert.Null(ip.prefab);
    }
}
