/*
 * Runs a chain of short delayed steps that ends in the caller's callback. InitPermission leads to
 * Check, which either skips ahead or explains and starts RequestStep; that walks the enum by index
 * and hands over to EndCheck. EndCheck calls back, or shows a box leading to the settings page or
 * a new round. Stored options remember a finished walk and refusals between runs.
 */
using Engine.Core;
using Engine.Platform;

namespace Game.Client.Services.Permission;

/// <summary>
/// Walks the player through the runtime permissions the game asks for: a box that explains the
/// request, one request per permission, a second chance after a refusal and the game's settings
/// page for a necessary permission refused before. The owner's callback comes once every necessary
/// permission is granted. A caller puts it on an object and calls <see cref="InitPermission"/>.
/// </summary>
public sealed class AndroidPermissionUtil : Component
{
    /// <summary>
    /// The values are the walk's indexes, so they must stay contiguous from 0 with Max last as the
    /// count. The names also form the platform names and option keys.
    /// </summary>
    public enum Permission { READ_EXTERNAL_STORAGE = 0, CAMERA = 1, Max = 2 }

    public delegate void PerMissionDelegate();

    public const string PermissionOption = "Android_Permission";
    public const string DeniedOptionPrefix = "NecessaryPerMissionDenied_";
    public const int ExplainTextId = 100023;
    public const int MissingTextId = 100029;
    private const float StepSeconds = 0.1f;

    private PerMissionDelegate? _perMissionDelegate;
    /// <summary>
    /// CAMERA is requested too but is not listed here, so refusing it does not hold back the
    /// callback.
    /// </summary>
    private readonly List<Permission> _necessaryPermission = new() { Permission.READ_EXTERNAL_STORAGE };
    private Permission _curPermission;
    private int _permissionCount;
    /// <summary>
    /// True from opening the settings page until the next resume.
    /// </summary>
    private bool _isPermissionSetting;

    /// <summary>The device's permissions (the desktop grants every one).</summary>
    public IPermissionSource Source { get; set; } = new DesktopPermissionSource();

    public IReadOnlyList<Permission> NecessaryPermissions => _necessaryPermission;
    public bool IsPermissionSetting => _isPermissionSetting;

    public static string PlatformName(Permission p) => "android.permission." + p;

    public void InitPermission(PerMissionDelegate callback)
    {
        _perMissionDelegate = callback;
        _permissionCount = 0;
        Invoke(nameof(Check), StepSeconds);
    }

    private bool AllNecessaryGranted() =>
        _necessaryPermission.All(p => Source.Check(PlatformName(p)) == PermissionStatus.Granted);

    private void Check()
    {
        // Both conditions are needed: with everything granted but no finished walk stored, the
        // explanation is still shown once.
        if (AllNecessaryGranted() && Option.GetOption(PermissionOption, "FALSE") != "FALSE")
        {
            Invoke(nameof(EndCheck), StepSeconds);
            return;
        }
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One_Big, TableManager.CommonString(ExplainTextId), (box, _) =>
        {
            MsgBox.Instance.Close(box);
            Invoke(nameof(RequestStep), StepSeconds);
        });
    }

    private void RequestStep()
    {
        // Reached at index 2, after READ_EXTERNAL_STORAGE and CAMERA. The option records that the
        // walk finished, not that anything was granted.
        if (_permissionCount >= (int)Permission.Max)
        {
            Option.SetOption(PermissionOption, "TRUE");
            Invoke(nameof(EndCheck), StepSeconds);
            return;
        }
        _curPermission = (Permission)_permissionCount;
        var name = PlatformName(_curPermission);
        if (Source.Check(name) != PermissionStatus.Granted)
        {
            // Copied so that the answer is matched to the permission asked for, not to whatever
            // the field holds by then.
            var asked = _curPermission;
            Source.Request(name, answer =>
            {
                if (answer == PermissionStatus.Denied && _necessaryPermission.Contains(asked))
                    Option.SetOption(DeniedOptionPrefix + asked, "TRUE");
                Log.Normal(string.Format("{0} is Result {1}", asked, answer));
                // Moves on whatever the answer was; EndCheck judges the outcome.
                NextStep();
            });
            return;
        }
        NextStep();
    }

    private void NextStep()
    {
        _permissionCount++;
        Invoke(nameof(RequestStep), StepSeconds);
    }

    private void EndCheck()
    {
        // Asks the source again instead of trusting stored options, so a grant made on the
        // settings page counts.
        if (AllNecessaryGranted())
        {
            _perMissionDelegate?.Invoke();
            return;
        }
        // A Denied answer from the walk just finished already counts, as RequestStep stores it
        // before this runs.
        var refusedBefore = _necessaryPermission.Any(p => Option.GetOption(DeniedOptionPrefix + p, "FALSE") == "TRUE");
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, TableManager.CommonString(MissingTextId), (box, _) =>
        {
            if (refusedBefore)
            {
                _isPermissionSetting = true;
                Source.OpenAppSettings();
                MsgBox.Instance.Close(box);
                return;
            }
            // The index stands at Max after a walk; without the reset RequestStep would end at
            // once and ask nothing.
            _permissionCount = 0;
            MsgBox.Instance.Close(box);
            Invoke(nameof(Check), StepSeconds);
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Ordinary pauses are ignored. Clearing the flag gives one check per visit to the
        // settings; if a permission is still missing, EndCheck shows its box again.
        if (paused || !_isPermissionSetting) return;
        _isPermissionSetting = false;
        Invoke(nameof(EndCheck), StepSeconds);
    }
}
