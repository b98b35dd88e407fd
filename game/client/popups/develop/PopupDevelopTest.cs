namespace Game.Client.Popups.Develop;

/// <summary>The developer's test menu, shown only with the developer switch. The developer popups complete it.</summary>
public sealed class PopupDevelopTest : PopupBase
{
}
