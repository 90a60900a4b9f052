/*
 * Draws an ImGui window that shows and edits the values of a DebugOptions object and runs its
 * actions. Draw opens the window and calls the section methods in turn; each draws its header and
 * returns early while that header is folded. Values are read from the options again on every
 * frame, so the panel itself holds just two pieces of state between frames. Buttons that wipe data
 * or contact the GM server only open a popup, and Confirm, called on each frame its section is
 * drawn, shows that popup and runs the chosen action.
 */
using System.Numerics;
using ImGuiNET;

namespace PodiumDash.Game.Screens.Debug;

/// <summary>
/// The debug options drawn with ImGui: one collapsible section per category, in the options' order. Actions that wipe
/// the stored data ask first. Call <see cref="Draw"/> once per overlay frame.
/// </summary>
public sealed class DebugOptionsPanel
{
    private const string ConfirmWipe = "Reset all stored data?";
    private const string ConfirmAbTest = "Send the A/B test?";
    private static readonly Vector4 _muted = new(0.65f, 0.7f, 0.8f, 1f);
    private static readonly Vector4 _warning = new(1f, 0.62f, 0.3f, 1f);

    private readonly DebugOptions _options;
    /// <summary>
    /// Remembers which A/B button opened the shared popup, since the popup stays up for many frames
    /// after the click: true for clear, false for update.
    /// </summary>
    private bool _pendingClear;
    private string _lastAnalytics = string.Empty;

    /// <summary>A panel over <paramref name="options"/>.</summary>
    public DebugOptionsPanel(DebugOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
    }

    /// <summary>Builds the panel's window for this frame.</summary>
    public void Draw()
    {
        var viewport = ImGui.GetMainViewport();
        ImGui.SetNextWindowPos(viewport.WorkPos + new Vector2(12f, 12f), ImGuiCond.FirstUseEver);
        // The first-use size leaves a 12-unit margin on both sides of a small viewport: with a
        // work area 400 wide, the width is min(470, 376) = 376.
        ImGui.SetNextWindowSize(new Vector2(MathF.Min(470f, viewport.WorkSize.X - 24f), MathF.Min(720f, viewport.WorkSize.Y - 24f)), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowBgAlpha(0.94f);
        // Begin returns false when the window is collapsed or fully clipped, yet End must still be
        // called. Returning here, before PushItemWidth, keeps the push and pop balanced.
        if (!ImGui.Begin("Debug Options  (F12)"))
        {
            ImGui.End();
            return;
        }

        // Room for the longest option names beside their fields.
        ImGui.PushItemWidth(MathF.Max(120f, ImGui.GetContentRegionAvail().X - 215f));
        DeviceOptions();
        GamePlay();
        AbTest();
        AnalyticsTest();
        Leaderboard();
        ProjectSettings();
        ImGui.PopItemWidth();
        ImGui.End();
    }

    private static bool Section(string name) => ImGui.CollapsingHeader(name, ImGuiTreeNodeFlags.DefaultOpen);

    private static void ReadOnly(string label, string value)
    {
        ImGui.TextColored(_muted, label);
        ImGui.SameLine(150f);
        // Unformatted, so a percent sign in the value is shown as it is and not read as a format.
        ImGui.TextUnformatted(value);
    }

    private void DeviceOptions()
    {
        if (!Section("Device Options"))
        {
            return;
        }

        ImGui.PushStyleColor(ImGuiCol.Button, new Vector4(0.62f, 0.16f, 0.16f, 1f));
        ImGui.PushStyleColor(ImGuiCol.ButtonHovered, new Vector4(0.78f, 0.22f, 0.22f, 1f));
        if (ImGui.Button("ClearPrefs"))
        {
            ImGui.OpenPopup(ConfirmWipe);
        }

        // Pops both pushed colours, outside the click branch, because the pushes happen on every
        // frame.
        ImGui.PopStyleColor(2);
        ImGui.SameLine();
        ImGui.TextColored(_muted, "reset all stored data and quit");
        // Must stay outside the click branch and use the same id as OpenPopup, or the popup would
        // not be drawn on later frames.
        Confirm(ConfirmWipe, "Every stored value is deleted: coins, level, leaderboard,\nsettings and the GM client's unsent reports.\nThe game then quits.", "Wipe and quit", _options.ClearPrefs);
    }

    private void GamePlay()
    {
        if (!Section("GamePlay"))
        {
            return;
        }

        ReadOnly("PlayerId", _options.PlayerId);
        ReadOnly("ConnectedServer", _options.ConnectedServer);
        ReadOnly("GM status", _options.GmStatus);
        // A property can't be passed by ref, so a local copy is edited and written back only when
        // ImGui reports a change. The other fields follow the same pattern.
        var level = _options.Level;
        if (ImGui.InputInt("Level", ref level))
        {
            _options.Level = level;
        }
    }

    private void AbTest()
    {
        if (!Section("AbTest"))
        {
            return;
        }

        var id = _options.ABTestId;
        if (ImGui.InputInt("ABTestId", ref id))
        {
            _options.ABTestId = id;
        }

        var group = _options.ABTestGroup;
        if (ImGui.InputInt("ABTestGroup", ref group))
        {
            _options.ABTestGroup = group;
        }

        if (ImGui.Button("Update AbTest"))
        {
            _pendingClear = false;
            ImGui.OpenPopup(ConfirmAbTest);
        }

        ImGui.SameLine();
        if (ImGui.Button("Clear AbTest"))
        {
            _pendingClear = true;
            ImGui.OpenPopup(ConfirmAbTest);
        }

        if (_options.AbTestStatus.Length > 0)
        {
            ImGui.TextColored(_muted, _options.AbTestStatus);
        }

        // One read picks both the message and the action, so the text always describes what Send
        // will run.
        var clear = _pendingClear;
        Confirm(
            ConfirmAbTest,
            (clear ? "Clears the A/B test on the GM server (id 0, group 0)." : $"Sends id {_options.ABTestId}, group {_options.ABTestGroup} to the GM server.") +
            "\nIf the server takes it, all stored data is wiped and the game quits.",
            "Send",
            clear ? _options.ClearAbTest : _options.UpdateAbTest);
    }

    private void AnalyticsTest()
    {
        if (!Section("AnalyticsTest"))
        {
            return;
        }

        if (ImGui.Button("SendStringAndIntParameter"))
        {
            _options.SendStringAndIntParameter();
            _lastAnalytics = "\"Test Event 1\" sent";
        }

        if (ImGui.Button("SendOnlyStringParameter"))
        {
            _options.SendOnlyStringParameter();
            _lastAnalytics = "\"Test Event 2\" sent";
        }

        if (_lastAnalytics.Length > 0)
        {
            ImGui.TextColored(_muted, _lastAnalytics);
        }
    }

    private void Leaderboard()
    {
        if (!Section("Leaderboard"))
        {
            return;
        }

        var league = _options.League;
        if (ImGui.InputInt("League", ref league))
        {
            _options.League = league;
        }

        var position = _options.PositionInTheLeague;
        if (ImGui.InputInt("PositionInTheLeague", ref position))
        {
            _options.PositionInTheLeague = position;
        }

        var data = _options.LeagueData;
        if (ImGui.TreeNode("LeagueData"))
        {
            // TreeNode returning true pushes a level that TreePop must remove, so both stay inside
            // this branch.
            ImGui.TextUnformatted(data.Length == 0 ? "(shown while the game-over panel is open)" : data.Trim('\n'));
            ImGui.TreePop();
        }
    }

    private void ProjectSettings()
    {
        if (!Section("Project Settings"))
        {
            return;
        }

        var force = _options.ForceCustomBuildNumberUsage;
        if (ImGui.Checkbox("ForceCustomBuildNumberUsage", ref force))
        {
            _options.ForceCustomBuildNumberUsage = force;
        }

        var build = _options.CustomBuildNumber;
        if (ImGui.InputFloat("CustomBuildNumber", ref build, 0.1f, 1f, "%.2f"))
        {
            _options.CustomBuildNumber = build;
        }
    }

    /// <summary>
    /// Draws the modal named by id if it is open, and runs onConfirm only on the frame its action
    /// button is clicked; Cancel just closes it.
    /// </summary>
    private static void Confirm(string id, string message, string action, Action onConfirm)
    {
        ImGui.SetNextWindowPos(ImGui.GetMainViewport().GetCenter(), ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        // A false result means nothing was begun, so EndPopup must not be called, unlike the
        // window's End.
        if (!ImGui.BeginPopupModal(id, ImGuiWindowFlags.AlwaysAutoResize))
        {
            return;
        }

        ImGui.TextColored(_warning, message);
        ImGui.Separator();
        if (ImGui.Button(action, new Vector2(140f, 0f)))
        {
            // Closing is requested while this popup is still the current one, before the action
            // runs.
            ImGui.CloseCurrentPopup();
            onConfirm();
        }

        ImGui.SameLine();
        if (ImGui.Button("Cancel", new Vector2(100f, 0f)))
        {
            ImGui.CloseCurrentPopup();
        }

        ImGui.EndPopup();
    }
}
