/*
 * Shows the loading and result panels of the level cycle and turns a press on the result button
 * into one reward. Build must come first: it makes the hierarchy, wires the button to OnClaim and
 * leaves both panels hidden. ShowGameOver then stores the coin amount and callback and makes the
 * button claimable; OnClaim credits the coins, and Leave runs the callback after a pause. A claim
 * doesn't hide the result panel, which stays up until Close or ShowInGame.
 */
using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Flow;

/// <summary>
/// Plain panels for the level cycle: a loading card, and a result card whose button credits the reward, waits a
/// second and leaves. The in-game panel is the race HUD, which lives on its own canvas.
/// </summary>
public sealed class BasicGameScreens : Component, IGameScreens
{
    private SceneObject? _loading;
    private SceneObject? _gameOver;
    private UiText? _title;
    private UiText? _reward;
    private UiButton? _button;
    /// <summary>
    /// Replaced by each ShowGameOver and not cleared by a claim, so _taken is what blocks a second
    /// one.
    /// </summary>
    private Action? _onCompleted;
    private int _earnedCoin;
    /// <summary>
    /// Also makes RewardButton null once claimed, so AutoplayFlow stops seeing a button to press
    /// during the pause before leaving.
    /// </summary>
    private bool _taken;

    /// <inheritdoc />
    public UiButton? RewardButton => _gameOver is { ActiveSelf: true } && !_taken ? _button : null;

    /// <summary>Builds the panels on a canvas of their own, all hidden.</summary>
    public static BasicGameScreens Build(int sortOrder = 100)
    {
        // The root stays inactive until the end of the method, when the panels are already hidden
        // and the button is wired, so no half-built panel is ever active in the hierarchy.
        var root = new SceneObject("GameScreens", parent: null, active: false);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var screens = root.AddComponent<BasicGameScreens>();

        screens._loading = root.CreateChild("LoadingPanel");
        screens._loading.AddComponent<UiRect>().Stretch();
        screens._loading.AddComponent<UiImage>().Color = Rgba.FromHex("#2A3A8C");
        var loadingText = Child(screens._loading, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 200f)).AddComponent<UiText>();
        loadingText.Text = "PODIUM DASH";
        loadingText.FontSize = 110f;
        loadingText.Bold = true;
        loadingText.Color = Vector4.One;
        screens._loading.SetActive(false);

        screens._gameOver = root.CreateChild("GameOverPanel");
        screens._gameOver.AddComponent<UiRect>().Stretch();
        screens._gameOver.AddComponent<UiImage>().Color = new Vector4(0.05f, 0.07f, 0.2f, 0.55f);
        screens._title = Child(screens._gameOver, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(960f, 320f)).AddComponent<UiText>();
        screens._title.FontSize = 120f;
        screens._title.Bold = true;
        screens._title.Color = Vector4.One;
        screens._title.OutlineColor = Rgba.FromHex("#1D2440");
        screens._title.OutlineWidth = 8f;
        screens._reward = Child(screens._gameOver, "Reward", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(800f, 160f)).AddComponent<UiText>();
        screens._reward.FontSize = 110f;
        screens._reward.Bold = true;
        screens._reward.Color = Rgba.FromHex("#FFD23F");
        screens._reward.OutlineColor = Rgba.FromHex("#1D2440");
        screens._reward.OutlineWidth = 6f;

        var buttonObject = Child(screens._gameOver, "ClaimButton", new Vector2(0.5f, 0.5f), new Vector2(0f, -260f), new Vector2(560f, 170f));
        var plate = buttonObject.AddComponent<UiImage>();
        plate.Color = Rgba.FromHex("#34C759");
        // Half the button's height of 170, which makes its ends full half circles.
        plate.CornerRadius = 85f;
        plate.OutlineColor = Vector4.One;
        plate.OutlineWidth = 8f;
        screens._button = buttonObject.AddComponent<UiButton>();
        var label = Child(buttonObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540f, 150f)).AddComponent<UiText>();
        label.Text = "CLAIM";
        label.FontSize = 84f;
        label.Bold = true;
        label.Color = Vector4.One;
        screens._button.OnClick.AddListener(screens.OnClaim);
        screens._gameOver.SetActive(false);
        root.SetActive(true);
        return screens;
    }

    /// <inheritdoc />
    public void OpenLoading() => _loading?.SetActive(true);

    /// <inheritdoc />
    public void ShowInGame()
    {
        _loading?.SetActive(false);
        _gameOver?.SetActive(false);
    }

    /// <inheritdoc />
    public void ShowGameOver(bool isSuccess, int earnedCoin, Action onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        _onCompleted = onCompleted;
        _earnedCoin = earnedCoin;
        // Reopens the claim for this result; together with Interactable below it undoes what
        // OnClaim set for the previous one.
        _taken = false;
        // Without player data the title falls back to level 1; only the success title shows the
        // number.
        var level = PlayerData.Instance?.PlayerLevel ?? 1;
        _title!.Text = isSuccess ? string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}\nCOMPLETED!") : "TRY\nAGAIN";
        _reward!.Text = "+" + earnedCoin.ToString(CultureInfo.InvariantCulture);
        _button!.Interactable = true;
        _loading?.SetActive(false);
        _gameOver!.SetActive(true);
    }

    /// <inheritdoc />
    public void Close() => _gameOver?.SetActive(false);

    private void OnClaim()
    {
        if (_taken || _onCompleted is null)
        {
            return;
        }

        // Set before the credit, so another click during the one-second wait returns early and the
        // coins are added once.
        _taken = true;
        _button!.Interactable = false;
        PlayerData.Instance?.CreditReward(_earnedCoin);
        // The callback is passed as an argument, so the wait ends with the one claimed here even
        // if ShowGameOver replaces the field meanwhile.
        StartRoutine(Leave(_onCompleted));
    }

    private static System.Collections.IEnumerator Leave(Action onCompleted)
    {
        yield return new WaitForSeconds(1f);
        onCompleted();
    }

    /// <summary>
    /// Adds the UiRect and places it before returning, so callers only add what is drawn or
    /// clicked.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<UiRect>().Place(anchor, position, size);
        return child;
    }
}
