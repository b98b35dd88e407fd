namespace Game.Client.Shell.Popups.Hero;

/// <summary>The grade-up effect of a hero. This holds the hero it shows; the effect popups complete it.</summary>
public sealed class PopupFxCharacterGradeUp : PopupBase
{
    public Character? Hero { get; private set; }

    public void InitPopup(Character? hero) => Hero = hero;
}

/// <summary>The enchant effect of a hero. This holds the hero it shows; the effect popups complete it.</summary>
public sealed class PopupFxCharacterEnchant : PopupBase
{
    public Character? Hero { get; private set; }

    public void InitPopup(Character? hero) => Hero = hero;
}
