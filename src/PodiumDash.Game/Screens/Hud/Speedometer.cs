using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;
using PodiumDash.Game.Screens.Art;

namespace PodiumDash.Game.Screens.Hud;

/// <summary>
/// The speed figure floating above the player's car ("{0} mph", the speed × 5 truncated), turned to the camera.
/// Each step up (a boost collected) pops it and warms it towards gold; a landing, which sets it back to the tier's
/// top speed, cools it to white again. Figures are made once per value, so showing one allocates nothing after.
/// </summary>
public sealed class Speedometer : Component, ISpeedometer
{
    /// <summary>Height of the figure above the car's origin, world units.</summary>
    public const float Height = 2.6f;

    /// <summary>Height of the figure's line, world units.</summary>
    public const float TextSize = 0.62f;

    // Bounds of the figures made ahead (see PrepareTexts).
    private const int MaxPreparedTiers = 64;
    private const int MaxPreparedTexts = 1024;

    private static readonly Vector4 _base = Vector4.One;
    private static readonly Vector4 _hot = Rgba.FromHex("#FFD23F");

    private readonly Dictionary<int, string> _texts = [];
    private SceneObject? _content;
    private WorldLabel? _speedText;
    private CarController? _car;
    private bool _isInitialized;
    private Tweener<float>? _pop;
    private float _baseSpeed = float.NaN;
    private float _lastSpeed = float.NaN;
    private int _steps;

    /// <summary>True between <see cref="Initialize"/> and <see cref="Dispose"/>.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>The text shown now.</summary>
    public string Text => _speedText?.Text ?? string.Empty;

    /// <summary>True while the figure is shown.</summary>
    public bool IsShown => _content is { ActiveSelf: true };

    /// <summary>Makes a speedometer on a new child of <paramref name="competitor"/> (the player template's hook).</summary>
    public static Speedometer Add(SceneObject competitor)
    {
        ArgumentNullException.ThrowIfNull(competitor);
        var obj = competitor.CreateChild("Speedometer");
        var speedometer = obj.AddComponent<Speedometer>();
        speedometer._content = obj.CreateChild("Content");
        speedometer._speedText = speedometer._content.AddComponent<WorldLabel>();
        speedometer._speedText.Size = TextSize;
        speedometer._speedText.FaceCamera = true;
        speedometer._speedText.Bold = true;
        speedometer._speedText.Color = _base;
        speedometer._speedText.OutlineColor = ScreenPalette.Ink with { W = 0.9f };
        speedometer._content.SetActive(false);
        return speedometer;
    }

    /// <inheritdoc />
    public void Initialize(CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        _car = car;
        Transform.SetParent(car.Transform, worldPositionStays: false);
        Transform.LocalPosition = new Vector3(0f, Height, 0f);
        Transform.LocalRotation = Quaternion.Identity;
        _content?.SetActive(false);
        _baseSpeed = float.NaN;
        _lastSpeed = float.NaN;
        PrepareTexts(car.Resources);
        if (_speedText is not null)
        {
            KeptPop();
        }

        _isInitialized = true;
    }

    /// <inheritdoc />
    public void Dispose() => _isInitialized = false;

    /// <inheritdoc />
    public void Toggle(bool toggle) => _content?.SetActive(toggle);

    /// <inheritdoc />
    public void UpdateSpeed(float speed)
    {
        if (_speedText is null)
        {
            return;
        }

        _speedText.Text = TextOf(SpeedLabel.ToMph(speed));
        if (float.IsNaN(_lastSpeed) || speed < _lastSpeed)
        {
            // A new tier's top speed (first figure, or back after a landing): the steps start again from here.
            _baseSpeed = speed;
            _steps = 0;
            _speedText.Color = _base;
        }
        else if (speed > _lastSpeed)
        {
            _steps++;
            _speedText.Color = Vector4.Lerp(_base, _hot, MathF.Min(1f, _steps / 4f));
            Pop();
        }

        _lastSpeed = speed;
    }

    /// <summary>Shows the car body's top speed.</summary>
    public void UpdateSpeed()
    {
        if (_car?.Body?.Data is { } data)
        {
            UpdateSpeed(data.MaxSpeed);
        }
    }

    private void Pop()
    {
        if (_speedText is not { } label || _content is null || !_content.ActiveInHierarchy)
        {
            return;
        }

        // Labels are drawn at their own size whatever the transform's scale, so the pop grows the text itself.
        Tweens.Kill(label, complete: true);
        label.Size = TextSize;
        Tweens.Runner.Replay(KeptPop());
    }

    /// <summary>
    /// The pop, made once (stopped) as the speedometer is set up and replayed at each step up, so a boost collected
    /// mid-race allocates nothing; made again only for another host's runner.
    /// </summary>
    private Tweener<float> KeptPop()
    {
        if (_pop is null || !Tweens.Runner.Owns(_pop))
        {
            _pop = Tweens.To(GetTextSize, SetTextSize, TextSize * 1.35f, 0.1f, _speedText);
            _pop.SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
            _pop.Kill();
        }

        return _pop;
    }

    /// <summary>
    /// Makes the figure of every whole speed between the slowest and the fastest tier's top speed, so the figures a
    /// race shows (a tier's top speed and the steps between tiers) are ready before it starts. Bounded, in case of
    /// odd tier data; a figure outside the range is still made when first shown.
    /// </summary>
    private void PrepareTexts(ICarResources? resources)
    {
        if (resources is null)
        {
            return;
        }

        var lowest = int.MaxValue;
        var highest = int.MinValue;
        for (var tier = 0; tier < MaxPreparedTiers && resources.GetCarDataByTier(tier) is { } data; tier++)
        {
            var mph = SpeedLabel.ToMph(data.MaxSpeed);
            lowest = System.Math.Min(lowest, mph);
            highest = System.Math.Max(highest, mph);
        }

        if (lowest > highest)
        {
            return;
        }

        highest = (int)System.Math.Min((long)highest, (long)lowest + MaxPreparedTexts - 1);
        _texts.EnsureCapacity(highest - lowest + 1);
        for (var mph = lowest; mph <= highest; mph++)
        {
            TextOf(mph);
        }
    }

    private string TextOf(int mph)
    {
        if (!_texts.TryGetValue(mph, out var text))
        {
            text = string.Format(CultureInfo.InvariantCulture, "{0} mph", mph);
            _texts[mph] = text;
        }

        return text;
    }

    private float GetTextSize() => _speedText?.Size ?? TextSize;

    private void SetTextSize(float size)
    {
        if (_speedText is { } label)
        {
            label.Size = size;
        }
    }
}
