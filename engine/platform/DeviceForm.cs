namespace Engine.Platform;

/// <summary>
/// What kind of device the game answers to the services' device tests. The desktop answers as
/// the phone the services expect, so their phone roads run and receipts take the platform
/// store's form; a plain desktop (<c>--device desktop</c>) takes their desktop roads.
/// </summary>
public static class DeviceForm
{
    public static bool PlainDesktop { get; set; }

    public static bool AnswersAsPhone => !PlainDesktop;
}
