namespace Game.Client.Shell.Popups;

/// <summary>The developer's test menu, shown only with the developer switch. The developer popups complete it.</summary>
public sealed class PopupDevelopTest : PopupBase
{
}
