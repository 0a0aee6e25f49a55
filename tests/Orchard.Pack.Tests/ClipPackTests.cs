// Clip sources: packed and loaded through the resource manager into the clip player and the
// animator that a template names them in, and refused with file and line when they are wrong.
using Framework;
using Orchard.Engine;

namespace Orchard.Pack.Tests;

/// <summary>
/// Clip and template sources go through a real pack and, in the playing test, a real load, so a
/// failure here may come from the packer, the resource manager or the players.
/// </summary>
public sealed class ClipPackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each one writes its sources into
    /// a fixture of its own and disposes it afterwards.
    /// </summary>
    private readonly PackFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Moves the object from y 0 to y 100 in one second and plays once, so the height shows
    /// directly how far the clip has run.
    /// </summary>
    private const string Rise = """
        length: 1
        wrap: once
        curves:
          - property: position.y
            keys: [[0, 0], [1, 100]]
        """;

    /// <summary>
    /// Drives two targets at once: the child Flag is on from 0 s and off from 1 s, while the
    /// object's own x scale goes from 1 to 3 over the 2 s loop. The scale keys use the four-value
    /// form [time, value, in, out] with zero slopes, which fixes the curve the test computes by
    /// hand.
    /// </summary>
    private const string Bob = """
        length: 2
        wrap: loop
        curves:
          - path: Flag
            property: active
            keys: [[0, true], [1, false]]
          - property: scale.x
            keys: [[0, 1, 0, 0], [2, 3, 0, 0]]
        """;

    /// <summary>
    /// The Animator and the ClipAnimation sit on one object and share Bob, so both can drive the
    /// same Flag child. The child's name must match the path in Bob's curve.
    /// </summary>
    private const string Mascot = """
        components:
          - component: Animator
            layers:
              - name: Base
                defaultState: rise
                states:
                  - { name: rise, clip: { asset: Rise }, speed: 2 }
                  - { name: idle, clip: { asset: Bob } }
                transitions:
                  - { from: rise, to: idle, exitTime: 1, duration: 0 }
          - component: ClipAnimation
            clips: [{ asset: Bob }]
        children:
          - name: Flag
        """;

    /// <summary>
    /// Writes the three sources, packs them, then loads the result as a running program would: the
    /// root directory must be set before Initialize, which reads the manifest from it. The caller
    /// owns the returned world and has to dispose it.
    /// </summary>
    private SceneObject Packed(out ResManager res, out World world)
    {
        _f.Write("clips/Rise.clip.yaml", Rise);
        _f.Write("clips/Bob.clip.yaml", Bob);
        _f.Write("templates/Mascot.yaml", Mascot);
        _f.Pack();
        world = new World(_f.Dir);
        res = new SceneObject(world, "App").AddComponent<ResManager>();
        res.IsTrans = () => true;
        res.RootDirectory = Path.Combine(_f.Dir, "out", "Build");
        res.Initialize();
        return world.Instantiate(res.LoadPrefab("Mascot")!);
    }

    [Fact]
    public void A_template_animator_starts_in_its_default_state_and_leaves_it_at_the_exit_time()
    {
        var go = Packed(out var res, out var world);
        using var _ = world;
        // Bob is named by both the animator and the clip player yet appears once among the
        // dependencies; Order makes the comparison independent of manifest order.
        Assert.Equal(["bob.ass", "rise.ass"], res.Manifest!.GetAllDependencies("mascot.ass").Order());
        var animator = go.GetComponent<Animator>()!;
        var flag = go.Transform.Find("Flag")!.SceneObject;
        Assert.Equal("rise", animator.StateOf());
        // 0.25 s at speed 2 is 0.5 s of clip time, halfway between y 0 and y 100.
        animator.Advance(0.25f);                        // speed 2: half of the rise
        Assert.Equal(50f, go.Transform.LocalPosition.Y, 2);
        // The second quarter brings clip time to 2 x 0.5 = 1, the exit time, and a duration of 0
        // leaves no blend during which the state would still be rise.
        animator.Advance(0.25f);                        // the rise has played once: straight into idle
        Assert.Equal("idle", animator.StateOf());
        Assert.True(flag.ActiveSelf);
        // Idle starts from its own time 0 and has no speed set, so clip time is 1.25 s: past the
        // flag's key at 1 s and 1.25 / 2 = 0.625 of the way along the scale curve. There 3s² - 2s³
        // is about 0.6836, giving 1 + 2 x 0.6836 = 2.3672.
        animator.Advance(1.25f);                        // idle is a loop of 2 s whose flag drops at 1 s
        Assert.False(flag.ActiveSelf);
        Assert.Equal(2.3672f, go.Transform.LocalScale.X, 3);     // flat slopes at both keys: 1 + 2 (3s² - 2s³), s = 0.625

        var player = go.GetComponent<ClipAnimation>()!;
        // The clip inside the player must be the very object the manager returns by name, not a
        // second copy.
        Assert.Same(res.LoadAsset<AnimationClip>("Bob"), player.GetClip("Bob"));
        Assert.True(player.Play("Bob"));
        // The animator left the flag off, so finding it on with no Advance in between shows that
        // Play applies the clip's values at time 0 at once.
        Assert.True(flag.ActiveSelf);
    }

    public static TheoryData<string, string, int, string> BadClips => new()
    {
        { "length: -1\n", "clips/Bad.clip.yaml", 1, "'length' must be 0 or more seconds" },
        { "length: 1\nwrap: bounce\n", "clips/Bad.clip.yaml", 2, "unknown wrap 'bounce' (wraps: once, loop, ping-pong, hold)" },
        { "length: 1\nspeed: 2\n", "clips/Bad.clip.yaml", 2, "unknown key 'speed'" },
        { "length: 1\ncurves:\n  - property: size\n    keys: [[0, 1]]\n", "clips/Bad.clip.yaml", 3, "unknown property 'size'" },
        { "length: 1\ncurves:\n  - property: alpha\n    keys: []\n", "clips/Bad.clip.yaml", 4, "'keys' must be a list of at least one key" },
        { "length: 1\ncurves:\n  - property: alpha\n    keys:\n      - [0, 1]\n      - [2, 0]\n", "clips/Bad.clip.yaml", 6, "key time 2 lies outside the clip (0 to 1)" },
        { "length: 1\ncurves:\n  - property: alpha\n    keys:\n      - [0.5, 1]\n      - [0.5, 0]\n", "clips/Bad.clip.yaml", 6, "key time 0.5 does not come after 0.5" },
        { "length: 1\ncurves:\n  - property: alpha\n    keys:\n      - [0, \"high\"]\n", "clips/Bad.clip.yaml", 5, "'key value' must be a number" },
        { "length: 1\ncurves:\n  - property: alpha\n    keys:\n      - [0, 1, 2]\n", "clips/Bad.clip.yaml", 5, "a key is [time, value] or [time, value, in, out]" },
        { "length: 1\ncurves:\n  - property: active\n    keys:\n      - [0, 1]\n", "clips/Bad.clip.yaml", 5, "an active key is [time, true] or [time, false]" },
        { "length: 1\ncurves:\n  - property: sprite\n    keys:\n      - [0, 3, 4]\n", "clips/Bad.clip.yaml", 5, "a sprite key is [time, \"sprite name\"]" },
        { "length: 1\ncurves:\n  - path: /Arm\n    property: alpha\n    keys: [[0, 1]]\n", "clips/Bad.clip.yaml", 3, "path '/Arm' must name children as a/b/c" },
        { "length: 1\ncurves:\n  - property: alpha\n    keys: [[0, 1]]\n  - property: alpha\n    keys: [[0, 0]]\n", "clips/Bad.clip.yaml", 5, "a second curve for 'alpha' of the object itself (the first is at line 3)" },
        { "length: [1\n", "clips/Bad.clip.yaml", 2, "YAML syntax" },
    };

    [Theory, MemberData(nameof(BadClips))]
    public void A_broken_clip_fails_with_file_line_and_reason(string yaml, string file, int line, string reason)
    {
        _f.Write(file, yaml);
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        // Errors name files from the content root, hence the src/ prefix on the path that was
        // written.
        Assert.Equal(("src/" + file, line), (ex.File, ex.Line));
        Assert.Contains(reason, ex.Reason);
    }

    private const string LayerHead = "components:\n  - component: Animator\n    layers:\n      - name: Base\n        states:\n";

    [Theory]
    [InlineData("          - { name: a, clip: { asset: Rise } }\n        transitions:\n          - { from: a, to: b }\n", 4, "a transition of layer 'Base' names the state 'b', which the layer lacks")]
    [InlineData("          - { name: a, clip: { asset: Rise } }\n          - { name: a, clip: { asset: Rise } }\n", 4, "layer 'Base' has two states named 'a'")]
    [InlineData("          - { name: a, clip: { asset: Rise } }\n        defaultState: z\n", 4, "layer 'Base' has no state 'z' to start in")]
    [InlineData("          - { name: a, clip: { asset: Missing } }\n", 6, "no asset named 'Missing' in the content")]
    [InlineData("          - { name: a, clip: { asset: LobbyBg } }\n", 6, "asset 'LobbyBg' is a texture, which does not fit a field of type AnimationClip")]
    public void An_animator_layer_that_does_not_hang_together_fails_at_its_line(string states, int line, string reason)
    {
        // Rise exists in every case, so a reference to it cannot be what fails. LobbyBg is not
        // written here and comes with the fixture's content.
        _f.Write("clips/Rise.clip.yaml", Rise);
        _f.Write("templates/Broken.yaml", LayerHead + states);
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Equal(("src/templates/Broken.yaml", line), (ex.File, ex.Line));
        Assert.Contains(reason, ex.Reason);
    }
}
