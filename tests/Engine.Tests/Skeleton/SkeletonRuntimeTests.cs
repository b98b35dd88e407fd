/*
 * Tests the text format for skeletons, the animation runtime and the drawing of figures. Read
 * parses the text into SkeletonData, from which a test builds a Skeleton, holding the pose, and an
 * AnimationState, holding the tracks. Update moves the tracks on and raises events, Apply writes
 * the pose into the skeleton, and UpdateWorldTransform must follow before bone positions are read.
 * The last tests put a SkeletonAnimation into a UI fixture and inspect the draw commands of a host
 * step. Most expected numbers derive from Figure, so a changed key there changes the checks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Skeleton;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Skeleton;

public class SkeletonRuntimeTests
{
    /// <summary>A root, a body on it and an arm on the body; two skins; animations of every key kind.</summary>
    private const string Figure = """
        # a small test figure
        skeleton tester
        bone root
        bone body parent=root y=10
        bone arm parent=body x=10 rotation=90
        slot body bone=body color=#FF0000 attachment=box
        slot arm bone=arm attachment=stick
        skin default
          attachment body box rect width=20 height=40
          attachment arm stick rect x=5 width=10 height=2
          attachment arm club ellipse width=6 height=6 segments=6
        skin gold
          attachment body box rect width=20 height=40 color=#FFD700
        animation walk length=1
          bone body translate
            0 0,0
            0.5 10,20
          bone arm rotate
            0 0
            1 -90
          bone body scale
            0 1,1
            1 2,1
          slot arm attachment
            0 stick
            0.5 club
            0.75 -
          slot body color
            0 #000000
            1 #FFFFFF
          draworder
            0.5 arm,body
          event 0.25 Sound_Key string=Hit
          event 0.75 step int=2 float=1.5
        animation wave
          bone arm rotate
            0 0
            2 45
        """;

    /// <summary>
    /// Each call parses anew, so tests share no data. The path given here is the prefix that error
    /// messages must carry.
    /// </summary>
    private static SkeletonData Read(string text = Figure) => SkeletonReader.Parse(text, "Character/tester.skel", "tester");

    [Theory]
    [InlineData("bone root", 1, "starts with: skeleton")]
    [InlineData("skeleton a\nbone root\nbone b parent=nope", 3, "'nope' is not a bone")]
    [InlineData("skeleton a\nbone root\nbone b", 3, "needs a parent")]
    [InlineData("skeleton a\nbone root\nslot s bone=root attachment=missing", 3, "no skin has attachment 'missing'")]
    [InlineData("skeleton a\nbone root x=abc", 2, "'abc' is not a number")]
    [InlineData("skeleton a\nbone root wing=2", 2, "unknown setting 'wing'")]
    [InlineData("skeleton a\nbone root\nslot s bone=root\nskin default\n  attachment s b rect width=0 height=3", 5, "width and a height above 0")]
    [InlineData("skeleton a\nbone root\nslot s bone=root\nskin default\n  attachment s b blob width=2 height=3", 5, "no attachment kind")]
    [InlineData("skeleton a\nbone root\nanimation x\n  bone root translate\n    0 1,1\n    0 2,2", 6, "must grow")]
    [InlineData("skeleton a\nbone root\nanimation x\n  bone root wobble", 4, "no bone timeline")]
    [InlineData("skeleton a\nbone root\nanimation x\n  bone root rotate\nanimation y", 5, "has no keys")]
    [InlineData("skeleton a\nbone root\nslot s bone=root\nslot t bone=root\nanimation x\n  draworder\n    0 s", 7, "every slot once")]
    [InlineData("skeleton a\nbone root\nslot s bone=root\nanimation x\n  slot s attachment\n    0 ghost", 6, "no skin has attachment 'ghost'")]
    [InlineData("skeleton a\nbone root\nanimation x\n  event 0.5 a\n  event 0.2 b", 5, "time order")]
    [InlineData("skeleton a\nbone root\nanimation x\nanimation x", 4, "appears twice")]
    [InlineData("skeleton a\nbone root\nslot s bone=root color=red", 3, "not a colour")]
    public void A_broken_file_is_refused_with_its_file_and_line(string text, int line, string message)
    {
        var e = Assert.Throws<SkeletonDataException>(() => Read(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"Character/tester.skel:{line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_skin_shows_its_attachments_the_default_filling_the_rest_each_time_it_changes()
    {
        var data = Read();
        // Written in full because inside this namespace the bare word Skeleton means a namespace
        // and not the class.
        var figure = new Engine.Skeleton.Skeleton(data);
        // Slots are numbered in file order: 0 is the body, 1 the arm. No skin has been set yet, so
        // these two come from the default skin.
        var plainBox = figure.SlotAttachment(0);
        var stick = figure.SlotAttachment(1);
        // Goes to gold, back to the default with null, and to gold again, so a leftover from the
        // previous skin would show. Gold has only a box for the body, so the arm's stick has to
        // come from the default skin in each round.
        foreach (var (skin, box) in new[] { ("gold", data.FindSkin("gold")!.Get(0, "box")), (null, plainBox), ("gold", data.FindSkin("gold")!.Get(0, "box")) })
        {
            Assert.True(figure.SetSkin(skin));
            figure.SetSlotsToSetupPose();
            Assert.Same(box, figure.SlotAttachment(0));
            Assert.Same(stick, figure.SlotAttachment(1));
        }
        // Guards the loop above: if both skins held the same box object, its checks would prove
        // nothing.
        Assert.NotSame(plainBox, data.FindSkin("gold")!.Get(0, "box"));
        // An unknown skin is answered with false, not with an exception.
        Assert.False(figure.SetSkin("silver"));
    }

    [Fact]
    public void The_pose_at_a_time_follows_every_key_kind()
    {
        var data = Read();
        var skeleton = new Engine.Skeleton.Skeleton(data);
        var state = new AnimationState(data);
        var arm = data.FindBone("arm")!.Index;

        // Setup pose: the arm's bone sits 10 right of the body, which sits 10 up.
        Assert.Equal(new Vector2(10, 10), skeleton.BoneWorldPosition(arm));
        Assert.Equal("stick", skeleton.SlotAttachment(1)!.Name);

        state.SetAnimation(0, "walk", false);
        // Update only moves the time. At 0.25 s the body is halfway between its keys at 0 and 0.5,
        // an offset of 5,10.
        state.Update(0.25f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        var body = data.FindBone("body")!.Index;
        Assert.Equal(new Vector2(5, 20), skeleton.BoneWorldPosition(body)); // translate halfway to 10,20 plus the setup 10 up
        var c = skeleton.SlotColor(0);
        Assert.Equal(0.25f, c.R, 3); // colour keys are linear, black to white
        Assert.Equal("stick", skeleton.SlotAttachment(1)!.Name);
        Assert.Equal([0, 1], skeleton.DrawOrder);

        // Passes the keys at 0.5 for the attachment and the draw order, both of which switch at
        // once without blending.
        state.Update(0.35f); // 0.6 s
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Assert.Equal("club", skeleton.SlotAttachment(1)!.Name); // attachments step
        // The key lists arm,body, which are slots 1 and 0; before it the file order 0, 1 applied.
        Assert.Equal([1, 0], skeleton.DrawOrder);
        // The last translate key is 10,20 at 0.5 s; with the setup height of 10 that gives 10,30.
        Assert.Equal(new Vector2(10, 30), skeleton.BoneWorldPosition(body)); // held after the last key

        // Passes the key at 0.75, whose dash stands for no attachment, so the slot returns null.
        state.Update(0.2f); // 0.8 s: the arm shows nothing
        state.Apply(skeleton);
        Assert.Null(skeleton.SlotAttachment(1));

        // A cleared track goes back to the setup pose.
        state.ClearTracks();
        // Clearing alone does not touch the skeleton in this test; the Apply with no track left is
        // what the checks for stick and red rely on.
        state.Apply(skeleton);
        Assert.Equal("stick", skeleton.SlotAttachment(1)!.Name);
        Assert.Equal(Color.FromHex("#FF0000"), skeleton.SlotColor(0));
    }

    [Fact]
    public void Completion_runs_at_each_loop_end_or_once_and_events_carry_their_values()
    {
        var data = Read();
        var state = new AnimationState(data);
        var completes = new List<string>();
        var events = new List<string>();
        state.Complete += e => completes.Add(e.Animation.Name);
        state.Event += (_, ev) => events.Add($"{ev.Name}:{ev.String}:{ev.Int}:{ev.Float}");

        state.SetAnimation(0, "walk", true);
        for (var i = 0; i < 25; i++) state.Update(0.1f); // 2.5 s of a 1 s loop
        // The loop ends passed in 2.5 s are those at 1 s and 2 s.
        Assert.Equal(["walk", "walk"], completes);
        Assert.Equal(5, events.Count); // two per loop; of the third only the one at 0.25 has passed
        // Values that a key leaves out arrive as an empty string and zeros: this key sets only the
        // string, the next only the numbers.
        Assert.Equal("Sound_Key:Hit:0:0", events[0]);
        Assert.Equal("step::2:1.5", events[1]);

        completes.Clear();
        var entry = state.SetAnimation(0, "walk", false);
        entry.TimeScale = 2f;
        // Twenty steps of 0.1 s at double pace make 4 s of track time, four times the length of
        // walk, yet it completes once because it does not loop.
        for (var i = 0; i < 20; i++) state.Update(0.1f);
        Assert.Equal(["walk"], completes);
        Assert.Equal(4f, entry.TrackTime, 3); // time scale doubles the pace; past its end it completes no more
        // TrackTime keeps counting to 4 while AnimationTime stops at the length of 1 s.
        Assert.Equal(1f, entry.AnimationTime); // held at the end
    }

    [Fact]
    public void A_completion_handler_may_remove_itself_and_start_another_animation()
    {
        var data = Read();
        var state = new AnimationState(data);
        var calls = 0;
        // A named local function, since the handler needs a name to take itself off the event.
        void Once(TrackEntry e)
        {
            calls++;
            state.Complete -= Once;
            state.SetAnimation(0, "wave", true);
        }
        state.Complete += Once;
        state.SetAnimation(0, "walk", false);
        // Four seconds: walk ends after about one, and wave, 2 s long, then loops past its own
        // end. A handler still attached would be called again there.
        for (var i = 0; i < 40; i++) state.Update(0.1f);
        Assert.Equal(1, calls);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(2f, data.FindAnimation("wave")!.Duration); // the last key's time when no length is given
        // An animation that the data does not hold is refused when it is set, not later during
        // Update.
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "fly", false));
    }

    [Fact]
    public void Entries_played_again_start_fresh_and_never_while_a_handler_holds_them()
    {
        var data = Read();
        var state = new AnimationState(data);
        var seen = new List<string>();
        // As a hero does on the end of an attack: clear the track and play idle, then a second handler reads its entry.
        state.Complete += e =>
        {
            // Wave completes too in other runs of this handler's event, so anything but walk is
            // left alone.
            if (e.Animation.Name != "walk") return;
            state.ClearTracks();
            state.SetAnimation(0, "wave", true);
            state.ClearTracks();
            // Clearing and setting twice inside the handler gives the state every chance to hand
            // out walk's entry again while it is still being reported.
            state.SetAnimation(0, "wave", true);
        };
        // Called after the handler above with the same entry. Had that entry been reused for wave,
        // the name, loop count and loop flag recorded here would be those of wave.
        state.Complete += e => seen.Add($"{e.Animation.Name} {e.CompletedLoops} {e.Loop}");
        var walk = state.SetAnimation(0, "walk", false);
        // At triple pace each step adds 0.3 s, so walk stands at 0.9 after three updates and
        // passes its end at 1 on the fourth.
        walk.TimeScale = 3f;
        for (var i = 0; i < 4; i++) state.Update(0.1f);
        Assert.Equal(["walk 1 False"], seen);
        Assert.NotSame(walk, state.GetCurrent(0));

        // Later the entries that left the track come back, each as if new.
        state.Update(0.1f);
        var again = state.SetAnimation(0, "walk", false);
        // Set twice because more than one entry may be waiting for reuse; walk's must be one of
        // the two handed out.
        var reused = new[] { again, state.SetAnimation(0, "walk", false) };
        Assert.Contains(walk, reused);
        // The old entry had a time scale of 3, a running time and one completed loop, so each of
        // these defaults proves a reset.
        Assert.All(reused, e => Assert.Equal((1f, 0f, 0, false), (e.TimeScale, e.TrackTime, e.CompletedLoops, e.Loop)));
        // Only the second of the two walks is still on the track, so passing its end at 1 s adds
        // one line, not two.
        state.Update(1.1f);
        Assert.Equal(["walk 1 False", "walk 1 False"], seen);
    }

    [Fact]
    public void A_figure_draws_at_its_widget_plus_offset_with_tint_flips_and_bounds()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("Cards", 0).Owner;
        var card = new SceneObject("Card", panel).Add<UISprite>();
        card.SetSize(100, 100);
        var label = new SceneObject("Label", panel).Add<UILabel>();
        label.Text = "Name";
        label.Depth = 1;
        var figure = new SceneObject("Figure", panel) { LocalPosition = new Vector3(100, 0, 0) }.Add<SkeletonAnimation>();
        figure.SkeletonDataAsset = new SkeletonDataAsset("Character/", "tester", Read());
        figure.Initialize(true);
        figure.Target = card;
        // Places the figure one step after the card in drawing order, which must still be before
        // the label at depth 1.
        figure.QueueOffset = 1;

        // Setup bounds: the box 20 x 40 around (0, 10) and the stick turned up by 90 degrees at x 9 to 11.
        var b = figure.SetupBounds;
        // The box spans x from -10 to 10 and the stick reaches 11, so the width is 21. The stick's
        // height, 10 to 20, lies within the box's -10 to 30, which leaves 40.
        Assert.Equal(21f, b.Width, 3);
        Assert.Equal(40f, b.Height, 3);
        ui.Host.Step();

        var cmds = ui.Host.LastDraw.Commands;
        var text = Index(cmds, k => k.Kind == DrawKind.Text && k.Text == "Name");
        var tris = cmds.Select((k, i) => (k, i)).Where(x => x.k.Kind == DrawKind.Triangle).ToList();
        Assert.Equal(4, tris.Count); // two rectangles, two triangles each
        Assert.All(tris, t => Assert.True(t.i < text, "the figure draws between the card and its label"));
        // With the object at x 100 the figure covers 90 to 111; the range leaves a little room on
        // both sides.
        Assert.All(tris, t => Assert.InRange(t.k.A.X, 85f, 115f)); // placed at the object's position
        Assert.Equal(Color.FromHex("#FF0000"), tris[0].k.Color);

        // Tint multiplies every slot; a mirrored figure draws on the other side of its origin.
        figure.Skeleton!.Color = new Color(1, 1, 1, 0.5f);
        // Moved to the origin so that the sign of a coordinate alone tells the side a corner lies
        // on.
        figure.Owner.LocalPosition = Vector3.Zero;
        figure.Skeleton.FlipX = true;
        ui.Host.Step();
        // The body's box takes the first two triangles, so the third is the first of the stick.
        var stick = ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Triangle).Skip(2).First();
        Assert.Equal(0.5f, stick.Color.A, 3);
        // The stick lies at x 9 to 11, so mirrored it lies at -11 to -9.
        Assert.True(stick.A.X <= 0.01f && stick.B.X <= 0.01f && stick.C.X <= 0.01f, "the arm points left when mirrored");
        figure.Skeleton.FlipY = true;
        ui.Host.Step();
        stick = ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Triangle).Skip(2).First();
        // Unflipped the stick stands at y 10 to 20, so with FlipY its corners move to between -20
        // and -10.
        Assert.True(stick.A.Y <= 0.01f, "the arm hangs down when mirrored on y");

        // No data: nothing draws and nothing plays.
        figure.SkeletonDataAsset = null;
        // Initialize runs again after the asset changes, and the checks below look at the state it
        // leaves.
        figure.Initialize(true);
        ui.Host.Step();
        Assert.False(figure.Valid);
        Assert.DoesNotContain(ui.Host.LastDraw.Commands, k => k.Kind == DrawKind.Triangle);
    }

    [Fact]
    public void A_figure_inside_a_clipping_panel_is_clipped_like_its_widgets()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("List", 0);
        panel.Clipping = UIClipping.Clip;
        // Centre 0,0 with size 200 by 100, so the lower corner is -100,-50, the value expected on
        // the PushClip command.
        panel.SetClipRegion(0, 0, 200, 100);
        var figure = new SceneObject("Figure", panel.Owner).Add<SkeletonAnimation>();
        figure.SkeletonDataAsset = new SkeletonDataAsset("Character/", "tester", Read());
        figure.Initialize(true);
        // Hangs under the root and not under the clipping panel, so no clip may apply to it.
        var outside = new SceneObject("Outside", ui.Root.Owner).Add<SkeletonAnimation>();
        outside.SkeletonDataAsset = new SkeletonDataAsset("Character/", "tester", Read());
        outside.Initialize(true);
        outside.Material = new Material("Free", renderQueue: 4000);
        ui.Host.Step();

        var cmds = ui.Host.LastDraw.Commands;
        var push = Index(cmds, k => k.Kind == DrawKind.PushClip);
        var pop = Index(cmds, k => k.Kind == DrawKind.PopClip);
        var tris = cmds.Select((k, i) => (k, i)).Where(x => x.k.Kind == DrawKind.Triangle).Select(x => x.i).ToList();
        // Two figures with two rectangles each, and two triangles to a rectangle.
        Assert.Equal(8, tris.Count);
        Assert.Equal(new Vector2(-100, -50), cmds[push].A);
        // The first four belong to the figure in the list; the material's queue of 4000 puts the
        // free figure after it.
        Assert.All(tris.Take(4), i => Assert.InRange(i, push, pop)); // the figure in the list, inside its clip
        Assert.All(tris.Skip(4), i => Assert.True(i > pop, "the free figure is not clipped"));
        Assert.Equal(4000, outside.RenderQueue); // without a widget its material places it
    }

    /// <summary>
    /// Gives -1 when nothing matches, which fails the tests that use it: no triangle index is below
    /// -1, and indexing the commands with -1 throws.
    /// </summary>
    private static int Index(IReadOnlyList<DrawCommand> cmds, Func<DrawCommand, bool> f)
    {
        for (var i = 0; i < cmds.Count; i++) if (f(cmds[i])) return i;
        return -1;
    }
}
