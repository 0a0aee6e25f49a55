// Pages of the slot screens' effects and layout helpers on the booted shell. "effects": a light
// sweep over a button, a symbol grid whose cells hide behind a mask, a mesh drawn between two
// sprites, a polyline drawn point by point and a shaking button; E turns every effect on or off.
// "layout": a chain that closes over a hidden member, a centred row, a background sized to its
// label and a row spread evenly; F8 turns the simulated device.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

/// <summary>
/// Build makes each effect and hands its component to one EffectSwitch; Check later reads a
/// screenshot at positions worked out from the same constants. Moving a constant moves the drawing
/// and its probe together, but the sizes and offsets written as literals in Build and Check have to
/// be kept in step by hand.
/// </summary>
internal static class EffectsPage
{
    public static readonly Color Background = new(0.08f, 0.1f, 0.16f, 1);
    public static readonly Color ButtonColour = new(0.2f, 0.3f, 0.6f, 1);
    public static readonly Color GridBack = new(0.3f, 0.05f, 0.25f, 1);
    public static readonly Color Symbol = new(1f, 0.8f, 0.15f, 1);
    public static readonly Color Lower = new(0.9f, 0.15f, 0.1f, 1);
    public static readonly Color Upper = new(0.15f, 0.35f, 0.95f, 1);
    public static readonly Color MeshColour = new(0.1f, 0.85f, 0.35f, 1);
    public static readonly Color LineColour = new(1f, 0.55f, 0.1f, 1);

    public static readonly Vector2 HeldSweepAt = new(-420, 60);
    /// <summary>
    /// The centre of the whole grid, which is also the centre of its middle cell (row 2, column 3).
    /// </summary>
    public static readonly Vector2 GridAt = new(220, 150);
    /// <summary>
    /// The pitch of the cells. The symbols are drawn 10 smaller, so a gap of 10 shows between
    /// neighbours.
    /// </summary>
    public const int CellSide = 60;
    public static readonly Vector2 MeshAt = new(-420, -170);
    /// <summary>
    /// Page units. The zigzag stays inside the pad that BuildLine draws, which covers x 55..555 and
    /// y -305..-115; points outside it would leave part of the line off its own click area.
    /// </summary>
    public static readonly Vector3[] LinePoints = { new(80, -290, 0), new(230, -130, 0), new(380, -290, 0), new(530, -130, 0) };

    /// <summary>The cell hidden when the page opens (row, column from the top left): off every axis of symmetry, so a mask drawn mirrored shows.</summary>
    public const int HiddenRow = 1, HiddenColumn = 2;

    /// <summary>
    /// The switch has to exist before the sections are built, because each of them registers its
    /// effect with it.
    /// </summary>
    public static void Build(ShellPage page)
    {
        var font = GameWidgetArt.Font();
        GameWidgetArt.Text(page, font, "Title", "Effects: click the grid, the pad and the shake button; E turns effects on or off", 0, 320, 22);
        var status = GameWidgetArt.Text(page, font, "Status", "effects on", 0, 285, 18);
        var switcher = page.Root.AddComponent<EffectSwitch>();
        switcher.Status = status;

        // A sweeping button; the script state counts the sweeps.
        var button = page.Sprite("SweepButton", "white", -420, 200, 240, 80, ButtonColour, 5);
        var swept = GameWidgetArt.Text(page, font, "SweepCount", "sweeps: 0", -420, 145, 18);
        var flow = AddSweep(button, f => f.playInteval = 1f);
        // The count lives in a script global and the label is passed in as sweepLabel. The script
        // tests the label first, since Text can give null.
        flow.flowUVCallback = GameWidgetArt.Function(page,
            "function() __sweeps = (__sweeps or 0) + 1; if sweepLabel then sweepLabel.Text = 'sweeps: ' .. __sweeps end end", ("sweepLabel", swept));
        switcher.Add(flow);
        // A sweep held half way, so a screenshot always finds its band.
        var held = page.Sprite("HeldSweep", "white", HeldSweepAt.X, HeldSweepAt.Y, 240, 80, ButtonColour, 5);
        // Both keys of the curve hold 0.5, so the sweep stays at its middle however far its time
        // has run, and the huge uvDuration puts the end of that sweep out of reach of a run. Check
        // relies on this: it wants the band at the button's centre and the plain colour 110 to the
        // left.
        switcher.Add(AddSweep(held, f => { f.animationCurve = new Curve(new CurveKey(0f, 0.5f), new CurveKey(1f, 0.5f)); f.uvDuration = 1e6f; }));
        GameWidgetArt.Text(page, font, "HeldText", "a sweep held midway", HeldSweepAt.X, HeldSweepAt.Y - 55, 16);

        BuildGrid(page, font, switcher);
        BuildMesh(page, switcher);
        BuildLine(page, font, switcher);

        // A button that shakes when clicked.
        var shaker = page.Sprite("ShakeButton", "circle", -120, -250, 90, 90, new Color(0.9f, 0.4f, 0.8f, 1), 5);
        var shake = shaker.SceneObject.AddComponent<CameraShake>();
        shake.shakeAmount = 8f;
        // The click assigns the value instead of adding to it, so quick repeated clicks start
        // again from 0.6 and do not pile up.
        GameWidgetArt.OnClick(shaker, () => shake.shake = 0.6f);
        GameWidgetArt.Text(page, font, "ShakeText", "shake", -120, -310, 16);
        switcher.Add(shake);
    }

    /// <summary>
    /// Puts a sweep on a sprite and returns it, so the caller can add a callback and register it
    /// with the switch. The caller's own settings come in through set, which runs after the shared
    /// ones and may override them.
    /// </summary>
    private static UIFlowUV AddSweep(Sprite sprite, Action<UIFlowUV> set)
    {
        var go = sprite.SceneObject;
        // The object is inactive while the component is set up, so that it first becomes active
        // with its material, colour and the caller's timing in place.
        go.SetActive(false);
        var flow = go.AddComponent<UIFlowUV>();
        // A new material for each call, so the running sweep and the held one do not share one.
        flow.flowUVMaterial = new Material(ShaderLibrary.SweepName) { Name = "Sweep" };
        flow.uvColor = new Color(1f, 1f, 0.9f, 1f);
        set(flow);
        go.SetActive(true);
        return flow;
    }

    /// <summary>
    /// Builds the masked grid. Rows and columns count from 1 at the top left, both for CellCentre
    /// and for the mask; the hidden array alone counts from 0.
    /// </summary>
    private static void BuildGrid(ShellPage page, FontAsset? font, EffectSwitch switcher)
    {
        // 320 by 200, a margin of 10 round the 300 by 180 of cells. It is made on the page and not
        // moved into the masked panel, so it stays visible where a cell is masked out; the
        // hidden-cell probe looks for its colour.
        page.Sprite("GridBack", "white", GridAt.X, GridAt.Y, 5 * CellSide + 20, 3 * CellSide + 20, GridBack, 2);
        var panelObj = new SceneObject(page.World, "Grid");
        panelObj.Transform.SetParent(page.Root.Transform, false);
        panelObj.Transform.LocalPosition = new Vector3(GridAt.X, GridAt.Y, 0);
        // Inactive until the panel and mask are fully set, for the same reason as in AddSweep.
        panelObj.SetActive(false);
        var panel = panelObj.AddComponent<Panel>();
        panel.Depth = 1001;
        panel.Clipping = Clipping.TextureMask;
        // Centre and size, relative to the panel: exactly the 5 by 3 cells without the backing's
        // margin. It must agree with the mask's rowNum, columnNum and cell size, or the mask's
        // cells would no longer line up with the symbols.
        panel.BaseClipRegion = new Vector4(0, 0, 5 * CellSide, 3 * CellSide);
        var mask = panelObj.AddComponent<UITextureMask>();
        mask.rowNum = 3;
        mask.columnNum = 5;
        mask.width = mask.height = CellSide;
        panelObj.SetActive(true);
        // The page's own record of which cells are hidden, used to decide what a click does. It
        // starts all false, meaning shown, and every change to it must be passed on to the mask.
        var hidden = new bool[3, 5];
        for (int r = 1; r <= 3; r++)
            for (int c = 1; c <= 5; c++)
            {
                var symbol = page.Sprite($"Cell{r}x{c}", "circle", 0, 0, CellSide - 10, CellSide - 10, Symbol, 3);
                symbol.Transform.SetParent(panelObj.Transform, false);
                // CellCentre gives page units, while the symbol now sits under the panel, so the
                // panel's position is taken off. Row 1, column 2 is at (160, 210) on the page and
                // at (-60, 60) in the panel.
                symbol.Transform.LocalPosition = CellCentre(r, c) - new Vector3(GridAt, 0);
                // Copies for the click handler. A for loop has one r and one c for all its rounds,
                // so handlers using them directly would all see the final 4 and 6, outside the
                // array.
                int row = r, column = c;
                GameWidgetArt.OnClick(symbol, () =>
                {
                    hidden[row - 1, column - 1] = !hidden[row - 1, column - 1];
                    // The mask takes "visible", the opposite of what the array stores, hence the
                    // negation.
                    mask.UpdateMaskTexture(row, column, !hidden[row - 1, column - 1]);
                });
            }
        // The array and the mask are set together; with the mask alone, the first click on this
        // cell would ask to hide it again instead of showing it.
        hidden[HiddenRow - 1, HiddenColumn - 1] = true;
        mask.UpdateMaskTexture(HiddenRow, HiddenColumn, false);
        // Centred at y 30 and 40 high, so its top edge meets the bottom of the backing at y 50.
        var reset = page.Sprite("Reset", "frame", GridAt.X, GridAt.Y - 2 * CellSide, 120, 40, new Color(0.5f, 0.5f, 0.55f, 1), 5);
        reset.Type = SpriteType.Sliced;
        GameWidgetArt.Text(page, font, "ResetText", "Reset", GridAt.X, GridAt.Y - 2 * CellSide, 18);
        GameWidgetArt.OnClick(reset, () =>
        {
            // The record goes back to all shown along with the mask. If it were left, the next
            // click on a cell that had been hidden would ask the mask to show it, not to hide it.
            Array.Clear(hidden);
            mask.Reset();
        });
        switcher.Add(mask);
    }

    /// <summary>The centre of a grid cell in page units.</summary>
    public static Vector3 CellCentre(int row, int column)
        => new(GridAt.X + (column - 3) * CellSide, GridAt.Y + (2 - row) * CellSide, 0);

    /// <summary>
    /// Proves that a mesh takes its place in the draw order of the widgets: depths 6, 7 and 8 put
    /// it over the lower sprite and under the upper one, and Check probes each overlap.
    /// </summary>
    private static void BuildMesh(ShellPage page, EffectSwitch switcher)
    {
        // Lower sprite x -500..-340, mesh x -460..-340 (y -210..-130), upper sprite x -390..-290 (y -200..-140).
        page.Sprite("Lower", "white", MeshAt.X - 0, MeshAt.Y, 160, 160, Lower, 6);
        var meshObj = new SceneObject(page.World, "Mesh");
        meshObj.Transform.SetParent(page.Root.Transform, false);
        meshObj.Transform.LocalPosition = new Vector3(MeshAt.X + 20, MeshAt.Y, 0);
        var mesh = meshObj.AddComponent<MeshRenderer>();
        // A 120 by 80 rectangle about the object's origin, its corners running clockwise from the
        // bottom left. The two triangles 0-1-2 and 0-2-3 share the diagonal, and each corner needs
        // its own colour entry.
        mesh.SetGeometry(
            new[] { new Vector3(-60, -40, 0), new Vector3(-60, 40, 0), new Vector3(60, 40, 0), new Vector3(60, -40, 0) },
            default, new[] { MeshColour, MeshColour, MeshColour, MeshColour }, new[] { 0, 1, 2, 0, 2, 3 });
        mesh.SharedMaterial = new Material(ShaderLibrary.DefaultName) { Name = "MeshGlow" };
        // This widget gives the mesh its depth among the sprites. The switch gets the renderer
        // itself, so E hides the mesh and leaves the widget enabled.
        meshObj.AddComponent<UIRendererWidget>().Depth = 7;
        page.Sprite("Upper", "white", MeshAt.X + 80, MeshAt.Y, 100, 60, Upper, 8);
        switcher.Add(mesh);
    }

    private static void BuildLine(ShellPage page, FontAsset? font, EffectSwitch switcher)
    {
        var pad = page.Sprite("LinePad", "white", 305, -210, 500, 190, new Color(0.13f, 0.15f, 0.22f, 1), 4);
        var lineObj = new SceneObject(page.World, "Line");
        lineObj.Transform.SetParent(page.Root.Transform, false);
        var line = lineObj.AddComponent<LineRenderer>();
        // Points are read relative to the line's object, which stays at the page root's origin, so
        // LinePoints can be given in page units and Check can use them unchanged.
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 10;
        // Hosted among the page's draw calls, so the page background never covers it.
        lineObj.AddComponent<UIRendererWidget>().Depth = 9;
        // Drawn once on opening, so a screenshot has a line without a click. The pad's click
        // repeats the same call. The probe on the last segment holds only once the drawing has got
        // that far.
        UILineDrawer.Draw(lineObj, LinePoints, 1.5f, LineColour);
        GameWidgetArt.OnClick(pad, () => UILineDrawer.Draw(lineObj, LinePoints, 1.5f, LineColour));
        GameWidgetArt.Text(page, font, "LineText", "click the pad to draw the line again", 305, -95, 16);
        switcher.Add(line);
    }

    /// <summary>Every probe after a window run with a fixed time step.</summary>
    public static int Check(string path)
    {
        // The sum of the three channels. The plain button, (51, 76, 153), gives 280, so the held
        // band has to come out above 430.
        static int Bright((int R, int G, int B) c) => c.R + c.G + c.B;
        var hiddenAt = CellCentre(HiddenRow, HiddenColumn);
        var leftAt = CellCentre(HiddenRow, HiddenColumn - 1);
        var rightAt = CellCentre(HiddenRow, HiddenColumn + 1);
        var belowAt = CellCentre(HiddenRow + 1, HiddenColumn);
        // With 3 rows and 5 columns, 4 - row and 6 - column give the mirrored cell: (1, 2) becomes
        // (3, 4). A mask drawn upside down or turned would hide one of these cells instead, and
        // its probe would find the backing.
        var mirroredAt = CellCentre(4 - HiddenRow, 6 - HiddenColumn);
        var flippedAt = CellCentre(4 - HiddenRow, HiddenColumn);
        // Halfway along the first segment, (155, -210), and below it halfway along the last, (455,
        // -210): points on the line and away from its corners.
        var lineMid = (LinePoints[0] + LinePoints[1]) / 2;
        var lineMid2 = (LinePoints[2] + LinePoints[3]) / 2;
        return ImageProbe.Run(path, 1280, 720, "effects page", new (string, Vector2, Func<(int R, int G, int B), bool>)[]
        {
            ("background", new Vector2(-600, -330), c => ImageProbe.Near(c, Background, 12)),
            ("hidden cell shows the grid's background", new Vector2(hiddenAt.X, hiddenAt.Y), c => ImageProbe.Near(c, GridBack, 20)),
            ("left neighbour shows its symbol", new Vector2(leftAt.X, leftAt.Y), c => ImageProbe.Near(c, Symbol, 24)),
            ("right neighbour shows its symbol", new Vector2(rightAt.X, rightAt.Y), c => ImageProbe.Near(c, Symbol, 24)),
            ("cell below shows its symbol", new Vector2(belowAt.X, belowAt.Y), c => ImageProbe.Near(c, Symbol, 24)),
            ("cell mirrored top to bottom shows its symbol", new Vector2(flippedAt.X, flippedAt.Y), c => ImageProbe.Near(c, Symbol, 24)),
            ("cell mirrored both ways shows its symbol", new Vector2(mirroredAt.X, mirroredAt.Y), c => ImageProbe.Near(c, Symbol, 24)),
            ("held sweep's edge is the plain button", HeldSweepAt + new Vector2(-110, 0), c => ImageProbe.Near(c, ButtonColour, 16)),
            ("held sweep's band is brighter", HeldSweepAt, c => Bright(c) > Bright((51, 76, 153)) + 150),
            ("lower sprite alone", MeshAt + new Vector2(-60, 50), c => ImageProbe.Near(c, Lower, 16)),
            ("mesh over the lower sprite", MeshAt + new Vector2(-20, 0), c => ImageProbe.Near(c, MeshColour, 16)),
            ("upper sprite over the mesh", MeshAt + new Vector2(60, 0), c => ImageProbe.Near(c, Upper, 16)),
            ("mesh above the upper sprite", MeshAt + new Vector2(60, 35), c => ImageProbe.Near(c, MeshColour, 16)),
            ("line along its first segment", new Vector2(lineMid.X, lineMid.Y), c => ImageProbe.Near(c, LineColour, 24)),
            ("line along its last segment", new Vector2(lineMid2.X, lineMid2.Y), c => ImageProbe.Near(c, LineColour, 24)),
        });
    }

    /// <summary>E turns every effect component of the page on or off together.</summary>
    internal sealed class EffectSwitch : Behaviour
    {
        /// <summary>
        /// Filled while the page is built. Entries stay in the list after their component is
        /// destroyed, which is why Set checks each one.
        /// </summary>
        private readonly List<Behaviour> _effects = new();
        public Label? Status;
        public bool On { get; private set; } = true;

        /// <summary>
        /// Takes the component as it is: one added while the effects are off keeps running until
        /// the next Set.
        /// </summary>
        public void Add(Behaviour b) => _effects.Add(b);

        /// <summary>
        /// Applies one state to all registered effects, whatever each was before, so they cannot
        /// drift apart.
        /// </summary>
        public void Set(bool on)
        {
            On = on;
            foreach (var b in _effects) if (EngineObject.IsAlive(b)) b.Enabled = on;
            if (Status is not null) Status.Text = on ? "effects on" : "effects off";
        }

        /// <summary>
        /// The switch is not in its own list, so it still gets updates when the effects are off and
        /// E can turn them on again.
        /// </summary>
        protected override void Update()
        {
            if (World.Input.GetKeyDown(KeyCode.E)) Set(!On);
        }
    }
}

/// <summary>
/// Build lets the layout components place the widgets, while ChainCentres and RowCentres work out
/// the same places by plain arithmetic for Check. A wrong result from a component therefore shows
/// as a failed probe instead of being copied into the expectation.
/// </summary>
internal static class LayoutPage
{
    public static readonly Color Background = new(0.1f, 0.12f, 0.1f, 1);
    public static readonly Color[] ChainColours = { new(0.9f, 0.3f, 0.3f, 1), new(0.3f, 0.9f, 0.3f, 1), new(0.3f, 0.5f, 0.95f, 1), new(0.95f, 0.8f, 0.2f, 1) };
    /// <summary>
    /// Runs parallel to ChainColours: entry i of both describes link i, counted from the top.
    /// </summary>
    public static readonly int[] ChainHeights = { 50, 70, 40, 60 };
    /// <summary>
    /// ChainTop is the top edge of the first link, not its centre.
    /// </summary>
    public const float ChainX = -450, ChainTop = 230, ChainSpacing = 12;
    public static readonly Color[] RowColours = { new(0.85f, 0.45f, 0.15f, 1), new(0.55f, 0.25f, 0.85f, 1), new(0.2f, 0.75f, 0.75f, 1) };
    public static readonly int[] RowWidths = { 80, 120, 60 };
    public const float RowY = 220, RowSpacing = 20;
    public static readonly Color Bar = new(0.2f, 0.22f, 0.28f, 1);
    public static readonly Color Dot = new(0.95f, 0.95f, 0.4f, 1);
    public const float SpreadY = -200;
    /// <summary>
    /// Check places its dot probes with literal numbers worked out from these, so a change here
    /// needs a change there.
    /// </summary>
    public const int SpreadWidth = 600, Dots = 5, DotSide = 60;

    public static void Build(ShellPage page)
    {
        var font = GameWidgetArt.Font();
        GameWidgetArt.Text(page, font, "Title", "Layout: click Hide, type in the box, click the dots; F8 turns the device", 0, 320, 22);
        BuildChain(page, font);
        BuildRow(page);
        BuildBubble(page, font);
        BuildSpread(page, font);
        var status = GameWidgetArt.Text(page, font, "Orientation", "", 300, 80, 18);
        var turner = page.Root.AddComponent<DeviceTurner>();
        turner.Status = status;
        var cam = page.World.Scenes.Find("ShowcaseShellCamera");
        // Without that camera Safe stays null, and the label reports a safe width of 1.000.
        if (cam is not null) turner.Safe = cam.AddComponent<UISafeScreen>();
    }

    private static void BuildChain(ShellPage page, FontAsset? font)
    {
        var holder = new SceneObject(page.World, "Chain");
        holder.Transform.SetParent(page.Root.Transform, false);
        var chain = holder.AddComponent<UIAutoLayout>();
        chain.spacing = ChainSpacing;
        // The code here calls DoAdaption only from the toggle's click; the opening arrangement is
        // left to the component.
        chain.isStartAdaption = true;
        for (int i = 0; i < ChainHeights.Length; i++)
        {
            // Only the first link gets its real height on the page. The others start at y 0 and
            // depend on the layout to be stacked below it.
            var bar = page.Sprite("Link" + i, "white", ChainX, i == 0 ? ChainTop : 0, 160, ChainHeights[i], ChainColours[i], 5);
            bar.Pivot = Pivot.Top;
            chain.AddAdaptionWidget(bar);
        }
        // The second link starts hidden: parked far along z, the chain closes over it.
        var second = chain.adaptionWidgets[1];
        Park(second, true);
        var toggle = page.Sprite("HideToggle", "frame", ChainX, -20, 140, 40, new Color(0.5f, 0.5f, 0.55f, 1), 5);
        toggle.Type = SpriteType.Sliced;
        GameWidgetArt.Text(page, font, "HideText", "Hide / show", ChainX, -20, 18);
        GameWidgetArt.OnClick(toggle, () =>
        {
            // A z below the limit means shown, so the click hides the link, and otherwise brings
            // it back. This needs the z that Park writes, UILayout.HiddenZ, to be no smaller than
            // the UIAutoLayout.HiddenZ tested here.
            Park(second, second.Transform.LocalPosition.Z < UIAutoLayout.HiddenZ);
            chain.DoAdaption();
        });
    }

    /// <summary>
    /// Hides or shows a widget through its z alone; x, y and the active state are left as they are.
    /// Showing sets z to 0, not to an earlier value. Nothing moves up by itself: the caller has to
    /// run the layout afterwards.
    /// </summary>
    private static void Park(Widget w, bool hide)
    {
        var p = w.Transform.LocalPosition;
        w.Transform.LocalPosition = new Vector3(p.X, p.Y, hide ? UILayout.HiddenZ : 0);
    }

    /// <summary>Where the chain's shown links end up (the second one hidden).</summary>
    public static float[] ChainCentres()
    {
        // The hidden link counts for nothing, neither its height nor a spacing. The tops are 230,
        // 230 - 62 = 168 and 168 - 52 = 116, which gives centres of 205, 148 and 86. The result
        // has three entries, so its index 1 belongs to link 2.
        float top0 = ChainTop, top2 = top0 - (ChainHeights[0] + ChainSpacing), top3 = top2 - (ChainHeights[2] + ChainSpacing);
        return new[] { top0 - ChainHeights[0] / 2f, top2 - ChainHeights[2] / 2f, top3 - ChainHeights[3] / 2f };
    }

    private static void BuildRow(ShellPage page)
    {
        var holder = new SceneObject(page.World, "CentredRow");
        holder.Transform.SetParent(page.Root.Transform, false);
        var row = holder.AddComponent<UIAutoLayout>();
        row.adaptionType = AdaptionType.CenteredByHorizontal;
        row.spacing = RowSpacing;
        // All members start at x 500, well away from the row's place, so the probes pass only if
        // the layout has really moved them.
        for (int i = 0; i < RowWidths.Length; i++)
            row.AddAdaptionWidget(page.Sprite("Row" + i, "white", 500, RowY, RowWidths[i], 50, RowColours[i], 5));
    }

    /// <summary>Centres of the centred row: centre pivots, the whole row about x 0.</summary>
    public static float[] RowCentres()
    {
        // Widths of 260 and two gaps of 20 make 300, so the row runs from -150 to 150. The first
        // centre is 40 - 150 = -110; each next one adds half of both widths and a gap, giving 10
        // and 120.
        float total = RowWidths.Sum() + RowSpacing * (RowWidths.Length - 1);
        var xs = new float[RowWidths.Length];
        xs[0] = RowWidths[0] * 0.5f - total * 0.5f;
        for (int i = 1; i < xs.Length; i++) xs[i] = xs[i - 1] + RowWidths[i - 1] * 0.5f + RowWidths[i] * 0.5f + RowSpacing;
        return xs;
    }

    private static void BuildBubble(ShellPage page, FontAsset? font)
    {
        // The 10 by 10 size is only a start; the sizer below sets the real one from the label.
        var bg = page.Sprite("Bubble", "frame", 0, 40, 10, 10, new Color(0.85f, 0.85f, 0.9f, 1), 5);
        bg.Type = SpriteType.Sliced;
        var text = GameWidgetArt.Text(page, font, "BubbleText", "Type in the box below", 0, 40, 22);
        // Without a label there is nothing to size the bubble by, so the input box is left out as
        // well. Past this point the page can draw text, which the non-null mark on the box's own
        // label counts on.
        if (text is null) return;
        text.Color = new Color(0.1f, 0.1f, 0.1f, 1);
        var sizer = bg.SceneObject.AddComponent<UIAutoLayout>();
        sizer.adaptionType = AdaptionType.AdaptionBgSizeByLb;
        sizer.label = text;
        sizer.background = bg;
        // Check expects the bubble to cover x -120 but not x -220, so this offset, the opening
        // text and its size of 22 cannot be changed freely.
        sizer.sizeOffset = new Vector2(40, 20);

        var box = page.Sprite("InputBox", "frame", 0, -60, 320, 44, Color.White, 5);
        box.Type = SpriteType.Sliced;
        box.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        var typed = GameWidgetArt.Text(page, font, "InputText", "", 0, 0, 20, box.Transform)!;
        typed.Color = new Color(0.1f, 0.1f, 0.1f, 1);
        var input = box.SceneObject.AddComponent<InputField>();
        input.Label = typed;
        input.DefaultText = "Type here...";
        // An emptied box brings back the prompt, so the bubble keeps a text to fit. The sizer is
        // run after the text is set, because it measures the label.
        input.OnChange.Add(() =>
        {
            text.Text = input.Value.Length == 0 ? "Type in the box below" : input.Value;
            sizer.DoAdaption();
        });
    }

    private static void BuildSpread(ShellPage page, FontAsset? font)
    {
        var bar = page.Sprite("SpreadBar", "white", 0, SpreadY, SpreadWidth, 80, Bar, 4);
        for (int i = 0; i < Dots; i++)
        {
            var dot = page.Sprite("Dot" + i, "circle", 0, 0, DotSide, DotSide, Dot, 5);
            // The dots become children of the bar, all on its centre, and the layout spreads them
            // from there. Their child index is used below to find them again.
            dot.Transform.SetParent(bar.Transform, false);
            dot.Transform.LocalPosition = Vector3.Zero;
        }
        // Added once the dots are in place as children.
        var layout = bar.SceneObject.AddComponent<UILayout>();
        for (int i = 0; i < Dots; i++)
        {
            // Relies on the bar having the dots as its first children, in order; anything else put
            // under it earlier would shift the indices. The variable belongs to one round of the
            // loop, so each handler keeps its own dot.
            var dot = bar.Transform.GetChild(i).SceneObject.GetComponent<Sprite>()!;
            GameWidgetArt.OnClick(dot, () =>
            {
                Park(dot, true);
                layout.Layout();
            });
        }
        var all = page.Sprite("ShowAll", "frame", 0, SpreadY - 80, 140, 40, new Color(0.5f, 0.5f, 0.55f, 1), 5);
        all.Type = SpriteType.Sliced;
        GameWidgetArt.Text(page, font, "ShowAllText", "Show all", 0, SpreadY - 80, 18);
        GameWidgetArt.OnClick(all, () =>
        {
            // Brings back all the dots first and lays them out once, at the end.
            for (int i = 0; i < Dots; i++) Park(bar.Transform.GetChild(i).SceneObject.GetComponent<Sprite>()!, false);
            layout.Layout();
        });
    }

    public static int Check(string path)
    {
        var chain = ChainCentres();
        var row = RowCentres();
        // The bar's probe sits at x -165, midway between the first two dots, and 35 above the
        // centre line: beyond the dots' radius of 30 but inside the bar's half height of 40.
        var probes = new List<(string, Vector2, Func<(int R, int G, int B), bool>)>
        {
            ("background", new Vector2(-600, -330), c => ImageProbe.Near(c, Background, 12)),
            ("first link", new Vector2(ChainX, chain[0]), c => ImageProbe.Near(c, ChainColours[0], 16)),
            ("third link closes up on the first", new Vector2(ChainX, chain[1]), c => ImageProbe.Near(c, ChainColours[2], 16)),
            ("fourth link follows", new Vector2(ChainX, chain[2]), c => ImageProbe.Near(c, ChainColours[3], 16)),
            ("bubble grown round its text", new Vector2(-120, 40), c => ImageProbe.Near(c, new Color(0.85f, 0.85f, 0.9f, 1), 20)),
            ("space beyond the bubble", new Vector2(-220, 40), c => ImageProbe.Near(c, Background, 12)),
            ("bar between two dots", new Vector2(-165, SpreadY + 35), c => ImageProbe.Near(c, Bar, 12)),
        };
        for (int i = 0; i < row.Length; i++)
        {
            // The tests run later, inside ImageProbe.Run, when i has already reached the end of
            // the array, so each lambda needs its own copy of the colour.
            var want = RowColours[i];
            probes.Add(($"centred row member {i}", new Vector2(row[i], RowY), c => ImageProbe.Near(c, want, 16)));
        }
        // Five dots of 60 in 600: gaps of 50, centres 110 apart.
        for (int i = 0; i < Dots; i++) probes.Add(($"dot {i}", new Vector2(-220 + 110 * i, SpreadY), c => ImageProbe.Near(c, Dot, 24)));
        return ImageProbe.Run(path, 1280, 720, "layout page", probes);
    }

    /// <summary>F8 turns the simulated device; the label shows the orientation and the viewport the safe screen keeps.</summary>
    internal sealed class DeviceTurner : Behaviour
    {
        public Label? Status;
        public UISafeScreen? Safe;
        /// <summary>
        /// The text last written to the label, so that it is assigned only when something has
        /// changed and not on every frame.
        /// </summary>
        private string _shown = "";

        protected override void Update()
        {
            // Comes before the label check, so the key works without a label too, and before the
            // text is built, so the text is read after the turn.
            if (World.Input.GetKeyDown(KeyCode.F8)) World.Screen.TurnDevice();
            if (Status is null) return;
            string text = $"{World.Screen.Orientation}, safe width {(Safe?._safeRate ?? 1f):0.000}";
            if (text != _shown) Status.Text = _shown = text;
        }
    }
}
