/*
 * Checks ObjectSkeleton and the components around it: shadows, scaling, tombs, fades, sequences
 * and the appliers. The constructor loads the tables and puts one card on a panel; the tests hang
 * figures on that panel and step the host to let animations and fades run. Most read the state
 * directly from track 0, the skeleton's colour or the shadow. The expected numbers rest on the
 * card's depth of 10 and its size of 140 by 180.
 */
using System.Numerics;
using Engine.Core;
using Engine.Skeleton;
using Engine.UI;
using Game.Client.Widgets;
using Game.Tests.Tables;

namespace Game.Tests.Widgets;

/// <summary>Figures of the sample heroes on a card, with the sample tables and generated figures loaded.</summary>
public sealed class FigureTests : IDisposable
{
    /// <summary>
    /// Holds the host and the table registry, so it has to exist before the constructor body runs;
    /// Dispose lets it go.
    /// </summary>
    private readonly TableWorld _w = new();
    private readonly SceneObject _panel;
    private readonly UISprite _card;

    /// <summary>
    /// xUnit builds a new instance for each test, so figures and logged messages do not carry over.
    /// </summary>
    public FigureTests()
    {
        _w.Registry.LoadCommonData();
        _w.Registry.LoadData();
        var root = UIRoot.Create();
        _panel = new SceneObject("Panel", root.Owner);
        _panel.Add<UIPanel>();
        _card = new SceneObject("Card", _panel).Add<UISprite>();
        _card.Depth = 10;
        _card.SetSize(140, 180);
        _w.Host.CollectDrawing = true;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Skin 0 means the hero's own figure: hero 1001 then shows data "hero_1001".
    /// </summary>
    private static Character Hero(int id, int skin = 0) => new() { _designId = id, _skinId = skin };

    /// <summary>
    /// Null when nothing plays on track 0.
    /// </summary>
    private string? Current(ObjectSkeleton f) => f._skeletonAnimation!.AnimationState.GetCurrent(0)?.Animation.Name;

    [Fact]
    public void The_same_hero_twice_is_one_figure_whose_second_animation_plays_once_and_falls_back_to_idle()
    {
        var first = ObjectSkeleton.Add(_panel, Hero(1001), _card, "idle");
        var second = ObjectSkeleton.Add(_panel, Hero(1001), _card, "victory");
        // The second call on the same parent hands back the figure already there and only changes
        // its animation.
        Assert.Same(first, second);
        Assert.Single(_panel.GetAllInChildren<ObjectSkeleton>());
        Assert.Equal("victory", Current(first));
        Assert.False(first._skeletonAnimation!.AnimationState.GetCurrent(0)!.Loop);
        _w.Host.Step(70); // victory lasts 1 s
        Assert.Equal("idle", Current(first));
        Assert.True(first._skeletonAnimation.AnimationState.GetCurrent(0)!.Loop);
        // An empty skin name in the hero row shows skin "normal"; the figure faces right.
        Assert.Equal("normal", first._skeletonAnimation.Skeleton!.Skin!.Name);
        Assert.True(first._skeletonAnimation.Skeleton.FlipX);
    }

    [Fact]
    public void A_ground_hero_gets_a_shadow_of_its_width_and_an_air_hero_an_invisible_one()
    {
        var ground = ObjectSkeleton.Add(_panel, Hero(1001), _card, "idle");
        var width = ground.GetMeshBounds().Width;
        Assert.True(width > 20);
        // Both sizes are cut to whole numbers: a mesh 50.7 wide gives a shadow 50 wide and 5 high
        // (5.577 cut).
        Assert.Equal((int)width, ground._shadow!.Width);
        Assert.Equal((int)(width * 0.11f), ground._shadow.Height);
        Assert.Equal(1f, ground._shadow.Alpha);

        // A parent of its own, because Add can return a figure already on the parent.
        var other = new SceneObject("Other", _panel);
        var air = ObjectSkeleton.Add(other, Hero(1006), _card, "idle"); // hero 1006 flies
        // Invisible here means one step of 255 and not zero.
        Assert.Equal(1f / 255f, air._shadow!.Alpha, 5);
    }

    [Fact]
    public void The_figure_draws_one_step_after_its_shadow_which_sits_at_the_card_depth_plus_the_offset()
    {
        var label = new SceneObject("Label", _panel).Add<UILabel>();
        label.Text = "Hero";
        label.Depth = 40;
        var f = ObjectSkeleton.Add(_panel, Hero(1001), _card, "idle");
        f.SetRenderQValue(5);
        // Card depth 10 plus the offset 5.
        Assert.Equal(15, f._shadow!.Depth);
        _w.Host.Step();
        var sa = f._skeletonAnimation!;
        // The figure follows its shadow and not the card, and the shadow has a DrawCall only once
        // a frame was drawn, hence the step above.
        Assert.Same(f._shadow, sa.Target);
        Assert.Equal(f._shadow.DrawCall!.RenderQueue + 1, sa.RenderQueue);
        // Between the card and its label: every figure triangle comes before the label's text.
        var cmds = _w.Host.LastDraw.Commands;
        var text = cmds.ToList().FindIndex(c => c.Kind == DrawKind.Text && c.Text == "Hero");
        var lastTriangle = cmds.ToList().FindLastIndex(c => c.Kind == DrawKind.Triangle);
        Assert.True(lastTriangle >= 0 && lastTriangle < text);
    }

    [Fact]
    public void A_skin_shows_its_own_data_and_scales_and_times_follow_the_mesh()
    {
        // A skin id takes the place of the hero's own data, so the name is no longer "hero_1001".
        var f = ObjectSkeleton.Add(_panel, Hero(1001, skin: 5001), _card, "idle");
        Assert.Equal("skin_5001", f._dataName);
        var byRow = ObjectSkeleton.AddSkin(new SceneObject("S", _panel), TableManager.Get<DesignSkin>()!.GetData(5003)!, _card, "run");
        Assert.Equal("skin_5003", byRow._dataName);
        Assert.Equal("run", Current(byRow));

        // Fixed bounds replace the measured ones to make the factors exact. A height of 180
        // already exceeds the 150 asked for and leaves the scale alone; a height of 120 gives 150
        // / 120 = 1.25.
        f._meshBounds = new MeshBounds(Vector2.Zero, new Vector2(100, 180));
        var figureChild = f._skeletonAnimation!.Owner;
        var before = figureChild.LocalScale;
        f.SetScaleY(150, true);
        Assert.Equal(before, figureChild.LocalScale);
        f._meshBounds = new MeshBounds(Vector2.Zero, new Vector2(100, 120));
        f.SetScaleY(150, true);
        Assert.Equal(1.25f, figureChild.LocalScale.X, 4);
        // The smaller factor wins so that the figure fits both ways: 140 / 100 = 1.4 against 180 /
        // 120 = 1.5.
        f.SetScale(140, 180, 1);
        Assert.Equal(1.4f, figureChild.LocalScale.Y, 4);
        // An animation the figure lacks has a length of 0 and does not throw.
        Assert.Equal(0f, f.GetAnimationTime("fly"));
        Assert.Equal(0.6f, f.GetAnimationTime("attack"), 4);
    }

    [Fact]
    public void Missing_data_and_missing_animations_are_reported_and_leave_the_figure_as_it_was()
    {
        var f = ObjectSkeleton.Add(_panel, Hero(1001), _card, "idle");
        // The lookup has to fail before anything is replaced, or the figure would be left half
        // changed.
        f.Init("Character/", "hero_9999", 1, "normal", "idle", _card);
        Assert.True(_w.Logged("figure data 'Character/hero_9999' not found"));
        Assert.Equal("hero_1001", f._dataName); // the shown data's names stay
        Assert.Equal("idle", Current(f));

        // Unlike missing data, a missing animation does stop the current one. The steps that
        // follow show that an empty track survives updating.
        f.ChangeAnimation("fly");
        Assert.True(_w.Logged("Animation not found: fly,hero_1001"));
        Assert.Null(Current(f)); // nothing plays, nothing was thrown
        _w.Host.Step(3);
    }

    [Fact]
    public void The_tomb_plays_idle_once_in_its_side_colour_and_then_the_figure_goes()
    {
        var f = ObjectSkeleton.Add(_panel, Hero(1001), _card, "idle");
        // Swaps the hero for its tomb, so the skin and the "idle" read next belong to the tomb.
        f.SetDeath(isPlayer: false);
        Assert.Equal("enemy", f._skeletonAnimation!.Skeleton!.Skin!.Name);
        Assert.Equal("idle", Current(f));
        _w.Host.Step(40);
        Assert.False(f.Owner.IsAlive);
    }

    [Fact]
    public void A_fade_out_halves_the_alpha_halfway_and_ends_once_at_one_step()
    {
        var f = ObjectSkeleton.Add(_panel, Hero(1001), _card, "idle");
        var fade = SkeletonFadeEffect.Add(f.Owner);
        var ended = 0;
        fade.FadeOut(() => ended++);
        // Six frames of 1/60 s are half of a fade of about 0.2 s, so the alpha is near 127.5; the
        // range allows for a frame's difference. Seven more frames pass the end.
        _w.Host.Step(6, 1f / 60f); // 0.1 s
        var skeleton = f._skeletonAnimation!.Skeleton!;
        Assert.InRange(skeleton.Color.A * 255f, 120f, 136f);
        _w.Host.Step(7, 1f / 60f);
        Assert.Equal(1f / 255f, skeleton.Color.A, 5);
        Assert.Equal(1, ended);

        // A fade in on a red figure turns it white.
        skeleton.Color = new Color(1, 0, 0, 1);
        // A fade may be started without a callback.
        fade.FadeIn(null);
        _w.Host.Step();
        Assert.Equal(1f, skeleton.Color.G);
    }

    [Fact]
    public void Two_fades_close_together_each_end_once_and_the_second_at_its_own_time()
    {
        var f = ObjectSkeleton.Add(_panel, Hero(1001), _card, "idle");
        var fade = SkeletonFadeEffect.Add(f.Owner);
        var log = new List<string>();
        fade.FadeOut(() => log.Add("out"));
        _w.Host.Step(0.1f);
        fade.FadeIn(() => log.Add("in"));
        Assert.Equal(["out"], log); // the replaced fade ends as it is replaced
        // At 0.25 s the first fade's end at about 0.2 s has passed, while the second has run only
        // 0.15 s. At 0.35 s the second has run 0.25 s and is over.
        _w.Host.Step(0.15f);
        Assert.Equal(["out"], log); // the first fade's old end no longer cuts the second short
        _w.Host.Step(0.1f);
        Assert.Equal(["out", "in"], log);
        // The extra half second would bring out a callback that fires twice.
        _w.Host.Step(0.5f);
        Assert.Equal(2, log.Count);
        Assert.Equal(1f, f._skeletonAnimation!.Skeleton!.Color.A);
    }

    [Fact]
    public void A_skeleton_sequence_without_callback_removes_its_object_and_an_npc_falls_back_to_idle()
    {
        var f = ObjectSkeleton.Add(_panel, Hero(1001), _card, "idle");
        // With no callback to tell, the sequence destroys the object when the animation ends;
        // "attack" lasts 0.6 s, which the 40 frames cover.
        SkeletonAnimationSequence.Add(f.Owner).Play("attack", null);
        _w.Host.Step(40);
        Assert.False(f.Owner.IsAlive);

        var npcObj = new SceneObject("Npc", _panel);
        var sa = npcObj.Add<SkeletonAnimation>();
        var shared = ResManager.GetSkeletonDataAsset("Character/", "npc_SkeletonData")!;
        sa.SkeletonDataAsset = shared;
        sa.Initialize(true);
        // Added after the skeleton has its asset, because it replaces that asset's material with a
        // copy and leaves the shared one untouched.
        var npc = npcObj.Add<ObjectNPC>();
        Assert.NotSame(shared.Material, sa.SkeletonDataAsset!.Material); // a private copy
        npc.ChangeAnimation("wave");
        Assert.Equal("wave", sa.AnimationState.GetCurrent(0)!.Animation.Name);
        _w.Host.Step(70);
        Assert.Equal("idle", sa.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.True(sa.AnimationState.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void Appliers_fill_only_what_is_empty_and_are_gone_a_tenth_of_a_second_later()
    {
        var spriteObj = new SceneObject("Icon", _panel);
        var sprite = spriteObj.Add<UISprite>();
        // Set before AtlasApply is added, to show that a filled field is left alone.
        sprite.Atlas = "Sample/Sample_Atlas";
        var atlas = spriteObj.Add<AtlasApply>();
        var emptyObj = new SceneObject("Empty", _panel);
        var empty = emptyObj.Add<SkeletonAnimation>();
        var changer = emptyObj.Add<RenderQChanger>();
        // The queue is changed before SkeletonApply arrives, and IsChange must still be true
        // afterwards.
        changer._renderQueue = 3300;
        changer.ChangeRenderQueue(3300);
        var apply = emptyObj.Add<SkeletonApply>();
        Assert.Equal("Sample/Sample_Atlas", sprite.Atlas);
        Assert.False(empty.Valid); // no names, no data: the figure stays empty
        Assert.True(changer.IsChange());
        // 0.05 s is short of the tenth and 0.11 s in total is past it; the further step lets the
        // removal finish.
        _w.Host.Step(0.05f);
        Assert.True(atlas.IsAlive && apply.IsAlive);
        _w.Host.Step(0.06f);
        _w.Host.Step();
        Assert.False(atlas.IsAlive);
        Assert.False(apply.IsAlive);

        // As a layout places it: the names are set before it wakes.
        var t = Templates.Parse("object Named\n  SkeletonAnimation\n  SkeletonApply assetBundle=Character/ skeletonData=hero_1002\n", "test.layout", "Named");
        // The parsed fields are in place when the copy wakes, so SkeletonApply can load hero_1002
        // from "Character/" at once, without a frame.
        var named = t.Instantiate(_panel);
        Assert.Equal("hero_1002", named.Get<SkeletonAnimation>()!.SkeletonDataAsset!.Name);
        Assert.True(named.Get<SkeletonAnimation>()!.Valid);
    }
}
