/// <summary>An owned item; filled in with the player model.</summary>
public partial class Item
{
}

/// <summary>An owned currency; filled in with the player model.</summary>
public partial class ItemMoney
{
}

/// <summary>One reward line; filled in with the player model.</summary>
public partial class ItemReward
{
}
