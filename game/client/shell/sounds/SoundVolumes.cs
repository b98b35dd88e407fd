namespace Game.Client.Shell.Sounds;

/// <summary>
/// The sound volumes an account change carries over: the sound manager's current ones, given back
/// to it and saved after the wipe.
/// </summary>
public static class SoundVolumes
{
    public static float BGM => Engine.Core.World.HasCurrent ? SoundManager.Instance.GetBGMVolume() : Option.GetOption(Option.OptionType.BGMVolume, 1f);
    public static float SE => Engine.Core.World.HasCurrent ? SoundManager.Instance.GetSEVolume() : Option.GetOption(Option.OptionType.SEVolume, 1f);

    public static void Restore(float bgm, float se)
    {
        if (!Engine.Core.World.HasCurrent)
        {
            // No world, no sound manager: the options are all there is.
            Option.SetOption(Option.OptionType.BGMVolume, bgm);
            Option.SetOption(Option.OptionType.SEVolume, se);
            return;
        }
        var m = SoundManager.Instance;
        m.SetBGMVolume(bgm);
        m.SetSEVolume(se);
        m.SaveVolum();
    }
}
