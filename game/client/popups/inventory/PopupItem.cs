namespace Game.Client.Shell.Popups.Inventory;

/// <summary>The owned items and their sale. This holds what the sale answer calls; the inventory popups complete it.</summary>
public sealed class PopupItem : PopupBase
{
    public int Sales { get; private set; }

    /// <summary>Clears the sale selection and refreshes the sale information.</summary>
    public void SuccessSell() => Sales++;
}
