/*
 * Checks which menus are open, judged by cleared stages of world 1, and how their buttons and glow
 * effects follow. OpenContent reads its settings when Instance is first used and attaches to the
 * client's scene root if there is one, so tables and Tree must be set up before that first use.
 * Clear marks stages as cleared, UpdateUI then shows or hides buttons, and SaveButtonFx remembers
 * that a menu was visited and ends its glow. Tree builds the named objects that the settings and
 * OpenContent look up by path.
 */
using Engine.Core;
using Game.Tests.Tables;
using Type = Game.Rules.State.OpenContent.Type;

namespace Game.Tests.State;

/// <summary>The menus that open with world-1 stages: the settings, and the buttons on a tree of named objects.</summary>
public class OpenContentTests
{
    private static readonly string SampleConfig = Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert", "GameConfig.xml");

    /// <summary>A player with the sample's game settings (Tower 3, Upgrade 5, Gatcha 2, Event 8, PopupShop 4, ChangeWorld 10, Achievement 6, Relic 9, Altar 11, Collection 12).</summary>
    private static PlayerWorld Sample()
    {
        var w = new PlayerWorld();
        w.Tables.Load<DesignGameConfig>(File.ReadAllText(SampleConfig));
        return w;
    }

    /// <summary>
    /// Clears stages in world 1, the world whose stages open menus. Buttons do not change until
    /// UpdateUI runs.
    /// </summary>
    private static void Clear(params int[] stages)
    {
        foreach (var s in stages) StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = s });
    }

    [Fact]
    public void The_ten_sample_settings_give_each_menu_its_stage_text_and_icon()
    {
        using var w = Sample();
        var open = OpenContent.Instance; // no scene: one of its own, read at once
        Assert.True(open._isInit);
        Assert.False(open.IsAttached);
        Assert.Equal(10, open._openContent.Count);
        var relic = open.GetData(Type.openMenu_Relic)!;
        Assert.Equal((9, 59008, "Relic"), (relic._stage, relic._language, relic._objName));
        // The spelling is that of the setting and has to match the scene object's name, as the
        // button is found by it; Tree uses the same spelling.
        Assert.Equal("Achievment", open.GetData(Type.openMenu_Achievement)!._objName);
        // Looks up the menu by its stage number. Type.max is the answer when no menu opens there,
        // as for stage 1.
        Assert.Equal(Type.openMenu_Relic, open.FindOpenContentType(9));
        Assert.Equal(Type.openMenu_Gatcha, open.FindOpenContentType(2));
        Assert.Equal(Type.max, open.FindOpenContentType(1));
        Assert.Same(relic, open.GetData(9));

        Assert.False(OpenContent.IsOpen(Type.openMenu_Relic));
        Clear(9);
        Assert.True(OpenContent.IsOpen(Type.openMenu_Relic));
        Assert.False(OpenContent.IsOpen(Type.openMenu_Tower));
        // Stage 3 is the number Tower asks for, but in world 2, so it must not open the menu.
        StageManager.Instance.SetStage(new Stage { _worldId = 2, _stage = 3 });
        Assert.False(OpenContent.IsOpen(Type.openMenu_Tower)); // only world 1's stages open menus
    }

    /// <summary>
    /// Each value breaks the stage, text, object name form: too few fields, too many, a stage that
    /// is not a number, or nothing.
    /// </summary>
    [Theory]
    [InlineData("9,59008")] // two fields
    [InlineData("9,59008,Relic,x")]
    [InlineData("nine,59008,Relic")]
    [InlineData("")]
    public void A_malformed_setting_is_logged_and_its_menu_is_always_open(string value)
    {
        using var w = new PlayerWorld();
        // Loaded before Instance is used, because the settings are parsed at that moment. Dropping
        // empty fields turns the Tower value into 3, 59001, Tower, which is valid.
        w.Tables.LoadRows<DesignGameConfig>($"configName=\"openMenu_Relic\" configValue=\"{value}\"",
            "configName=\"openMenu_Tower\" configValue=\"3,,59001,,Tower\"", // empty fields are dropped
            "configName=\"openMenu_Altar\" configValue=\"0,59009,Altar\"");
        var open = OpenContent.Instance;
        Assert.True(w.Tables.Logged("open content data error - openMenu_Relic"));
        Assert.Null(open.GetData(Type.openMenu_Relic));
        // A menu without data counts as open, so a broken setting cannot lock a player out of it.
        Assert.True(OpenContent.IsOpen(Type.openMenu_Relic));
        Assert.Equal(3, open.GetData(Type.openMenu_Tower)!._stage);
        Assert.True(OpenContent.IsOpen(Type.openMenu_Altar)); // stage 0: always open
        Assert.False(OpenContent.IsOpen(Type.openMenu_Tower));
        // Tower and Altar were kept; the broken Relic setting leaves no entry behind.
        Assert.Equal(2, open._openContent.Count);
    }

    /// <summary>The scene's "Root" with a main menu, a top bar and its menu list, each button with its glow effect.</summary>
    private sealed class Tree
    {
        public readonly SceneObject Root = new("Root");
        /// <summary>
        /// MenuFx is the glow on the top bar's menu button, which stands in for glows hidden inside
        /// TopMenuList.
        /// </summary>
        public readonly SceneObject MainMenu, TopUI, TopMenuList, MenuFx;

        /// <summary>
        /// Hands the finished tree to the client last. A test creates it before touching
        /// OpenContent.Instance, so that the instance finds this root.
        /// </summary>
        public Tree(PlayerWorld w)
        {
            MainMenu = new SceneObject("GlobalMenu", Root);
            var grid = new SceneObject("Menu", MainMenu);
            foreach (var name in new[] { "Tower", "Upgrade", "Gatcha", "Relic", "Altar" }) Button(name, grid);
            // The event button sits one level deeper, in a grid of its own, unlike the plain menu
            // buttons.
            Button("Event", new SceneObject("Grid", new SceneObject("EventBtn", MainMenu)));
            // The shop has two entries under one button. The whole ShopBtn is shown or hidden,
            // while the glow is set on each entry.
            var shopGrid = new SceneObject("Grid", new SceneObject("ShopBtn", MainMenu));
            Button("Daily", shopGrid);
            Button("Package", shopGrid);
            new SceneObject("WorldMapBtn", MainMenu);
            TopUI = new SceneObject("TopUI", Root);
            MenuFx = new SceneObject(OpenContent.ButtonFxName, new SceneObject("Menu", new SceneObject("UserInfoGroup", TopUI)));
            TopMenuList = new SceneObject("MenuList", TopUI);
            var list = new SceneObject("Grid", TopMenuList);
            Button("Achievment", list);
            Button("Collection", list);
            w.Client.SceneRoot = Root;
            w.Client.Menus = new StateClientMenus(MainMenu, TopMenuList, TopUI);
        }

        /// <summary>
        /// Creates the button under its parent and the glow under the button. Both start active, so
        /// a hidden state seen later was set by the code under test or by the test itself.
        /// </summary>
        private static void Button(string name, SceneObject parent) => new SceneObject(OpenContent.ButtonFxName, new SceneObject(name, parent));

        public SceneObject Get(string path) => Root.Find(path)!;

        /// <summary>
        /// Reads the object's own flag and ignores its parents, so a button inside a closed list
        /// can still report as shown.
        /// </summary>
        public bool Shown(string path) => Get(path).ActiveSelf;

        public bool Glows(string path) => Get(path + "/" + OpenContent.ButtonFxName).ActiveSelf;
    }

    [Fact]
    public void Open_menus_show_their_buttons_and_the_one_just_opened_waits_for_its_opening_effect()
    {
        using var w = Sample();
        var tree = new Tree(w);
        var open = OpenContent.Instance;
        Assert.Same(tree.Root, open.Owner);
        Assert.Same(open, OpenContent.Instance);

        // Opens Gatcha (2), Tower (3), the shop (4) and Relic (9). Upgrade needs 5, the world map
        // 10 and Collection 12, so those stay hidden.
        Clear(1, 2, 3, 4, 9);
        // While a menu is named here its button stays hidden and dark even though its stage is
        // cleared, so the opening effect can reveal it.
        StageManager.Instance._openContentType = Type.openMenu_Relic; // stage 9 was just cleared
        open.UpdateUI();
        Assert.True(tree.Shown("GlobalMenu/Menu/Tower"));
        Assert.True(tree.Shown("GlobalMenu/Menu/Gatcha"));
        Assert.False(tree.Shown("GlobalMenu/Menu/Relic"));
        Assert.False(tree.Shown("GlobalMenu/Menu/Upgrade")); // stage 5 not cleared
        Assert.False(tree.Shown("GlobalMenu/EventBtn/Grid/Event"));
        Assert.True(tree.Shown("GlobalMenu/ShopBtn"));
        Assert.False(tree.Shown("GlobalMenu/WorldMapBtn"));
        Assert.False(tree.Shown("TopUI/MenuList/Grid/Collection"));
        Assert.Same(tree.Get("GlobalMenu/Menu/Tower"), open.GetData(Type.openMenu_Tower)!._targetForm);

        // Unlocked and not opened yet: they glow, the shop on each of its entries; the pending one does not.
        Assert.True(tree.Glows("GlobalMenu/Menu/Tower"));
        Assert.True(tree.Glows("GlobalMenu/ShopBtn/Grid/Daily") && tree.Glows("GlobalMenu/ShopBtn/Grid/Package"));
        Assert.False(tree.Glows("GlobalMenu/Menu/Relic"));
        Assert.False(tree.Glows("GlobalMenu/Menu/Upgrade"));

        StageManager.Instance._openContentType = Type.max; // the opening effect has played
        open.UpdateUI();
        Assert.True(tree.Shown("GlobalMenu/Menu/Relic"));
        Assert.True(tree.Glows("GlobalMenu/Menu/Relic"));

        // Stores the visit in Option and turns the glow off at once, without another UpdateUI. The
        // button itself stays visible.
        open.SaveButtonFx(Type.openMenu_Tower); // the tower popup opened
        Assert.True(Option.IsOpenContent(Type.openMenu_Tower));
        Assert.False(tree.Glows("GlobalMenu/Menu/Tower"));
        Assert.True(tree.Shown("GlobalMenu/Menu/Tower"));
        open.ResetButtonFx();
        Assert.False(Option.IsOpenContent(Type.openMenu_Tower));
    }

    [Fact]
    public void The_top_bar_menu_glows_while_a_glowing_button_inside_its_closed_list_cannot_be_seen()
    {
        using var w = Sample();
        var tree = new Tree(w);
        var open = OpenContent.Instance;
        Clear(12); // collection
        // Closed before UpdateUI, so the collection's glow is active but out of sight and the top
        // bar has to take it over.
        tree.TopMenuList.SetActive(false); // the list is closed
        open.UpdateUI();
        Assert.True(tree.Shown("TopUI/MenuList/Grid/Collection"));
        Assert.True(tree.Glows("TopUI/MenuList/Grid/Collection"));
        Assert.True(tree.MenuFx.ActiveSelf);

        // Every frame the top bar's glow follows whether the glowing button can be seen.
        var host = w.Tables.Host;
        // From here on no UpdateUI is called; the frame step alone has to move the top bar's glow
        // when the list opens or closes.
        host.Step();
        Assert.True(tree.MenuFx.ActiveSelf);
        tree.TopMenuList.SetActive(true);
        host.Step();
        Assert.False(tree.MenuFx.ActiveSelf);
        tree.TopMenuList.SetActive(false);
        host.Step();
        Assert.True(tree.MenuFx.ActiveSelf);

        // With the last glowing button of the list visited, the top bar has nothing left to
        // announce, and the held reference to the glow is released.
        open.SaveButtonFx(Type.openMenu_Collection);
        Assert.False(tree.Glows("TopUI/MenuList/Grid/Collection"));
        Assert.False(tree.MenuFx.ActiveSelf);
        Assert.Null(open._collectionButtonFx);
    }

    [Fact]
    public void Without_a_scene_the_buttons_are_left_alone()
    {
        using var w = Sample();
        var tree = new Tree(w);
        // Removed before the first use of Instance, so OpenContent never attaches although the
        // tree and the client's menus exist.
        w.Client.SceneRoot = null;
        var open = OpenContent.Instance;
        Assert.False(open.IsAttached);
        Clear(3);
        // Hides a button by hand. Together with the glow that is still on, it shows that UpdateUI
        // changes neither state.
        tree.Get("TopUI/MenuList/Grid/Achievment").SetActive(false);
        open.UpdateUI();
        Assert.False(tree.Shown("TopUI/MenuList/Grid/Achievment"));
        Assert.True(tree.Glows("GlobalMenu/Menu/Tower")); // as built, never touched
        Assert.Null(open.GetData(Type.openMenu_Tower)!._targetForm);
    }
}
