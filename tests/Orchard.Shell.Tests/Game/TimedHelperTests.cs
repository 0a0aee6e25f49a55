using System.Numerics;
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Game;

public class TimedHelperTests : IDisposable
{
    private readonly GameShell _g = new();
    private World World => _g.World;

    public void Dispose() => _g.Dispose();

    private void Seconds(double s) => _g.S.Step((int)Math.Round(s * 60));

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
        _g.S.Step();
        Assert.True(child.IsDestroyed);
        Assert.False(holder.IsDestroyed);
        Assert.Null(ip.prefab);
    }
}
