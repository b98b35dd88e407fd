/*
 * Uses reflection over the client assembly to hold popups and services to their agreed namespaces.
 * Each test filters the types down to those out of place and expects none, so a failure lists the
 * offenders by name. The family arrays are the rule itself: a new family has to be entered there
 * before its types pass.
 */
using System.Reflection;
using Game.Client.Shell.Popups;

namespace Game.Tests.Architecture;

/// <summary>
/// Every dialog lives in its family under Game.Client.Popups; Game.Client.Shell.Popups keeps only the
/// popup framework; every platform service sits in a family of Game.Client.Services.
/// </summary>
public class HomeTests
{
    private static readonly Assembly Client = typeof(TableManager).Assembly;

    /// <summary>
    /// Each name is matched as the whole last part of the namespace, so a popup in a namespace
    /// nested below a family also fails.
    /// </summary>
    private static readonly string[] PopupFamilies =
        ["Battle", "Stage", "Hero", "Gacha", "Effects", "Ranking", "Shop", "Tower", "Account", "Events", "Items", "Develop"];

    private static readonly string[] ServiceFamilies =
        ["Ads", "Purchase", "Notify", "Permission", "Web", "Analytics", "Cloud", "Crash"];

    // The framework's own popups: the lock, wait and guide popups the manager raises itself.
    private static readonly string[] FrameworkPopups = ["PopupLock", "PopupWait", "PopupGuide"];

    [Fact]
    public void Every_dialog_lives_in_a_popup_family_and_the_shell_keeps_only_the_framework()
    {
        // Framework popups are excused by simple name, wherever they live; the two base types are
        // excused by type.
        var misplaced = Client.GetTypes()
            .Where(t => !t.IsNested && typeof(PopupBase).IsAssignableFrom(t) && t != typeof(PopupBase) && t != typeof(FxPopup))
            .Where(t => !FrameworkPopups.Contains(t.Name))
            .Where(t => !PopupFamilies.Any(f => t.Namespace == "Game.Client.Popups." + f))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(misplaced);

        var shell = Client.GetTypes().Where(t => !t.IsNested && t.Namespace == "Game.Client.Shell.Popups" && typeof(PopupBase).IsAssignableFrom(t))
            .Select(t => t.Name).Except(FrameworkPopups).Except(["PopupBase", "FxPopup"]);
        Assert.Empty(shell);
        // The trailing dot leaves the shell namespace itself out and catches anything nested below
        // it, popup or not.
        Assert.DoesNotContain(Client.GetTypes(), t => t.Namespace?.StartsWith("Game.Client.Shell.Popups.", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Every_service_sits_in_a_service_family()
    {
        // There is no trailing dot here, so types directly in Game.Client.Services are caught too.
        // Names beginning with '<' cannot be declared in C# source and are left out.
        var flat = Client.GetTypes()
            .Where(t => !t.IsNested && t.Namespace?.StartsWith("Game.Client.Services", StringComparison.Ordinal) == true)
            .Where(t => !ServiceFamilies.Any(f => t.Namespace == "Game.Client.Services." + f))
            .Where(t => !t.Name.StartsWith('<'))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(flat);
    }
}
