using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object from the screen size. With
/// <see cref="ScaleMode.ScaleWithScreenSize"/> and <see cref="ScreenMatchMode.MatchWidthOrHeight"/>, the factor
/// is 2^lerp(log2(width ÷ reference width), log2(height ÷ reference height), match), so a match of 0.5 is the
/// geometric mean of the two ratios and halving one side never changes the factor by more than the other.
/// The factor is recomputed whenever a setting changes and before every frame is drawn.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private ScaleMode _mode = ScaleMode.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800f, 600f);
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _match;
    private float _referencePixelsPerUnit = 100f;
    private float _fallbackDpi = 96f;
    private float _defaultSpriteDpi = 96f;

    /// <summary>How the factor is chosen.</summary>
    public ScaleMode UiScaleMode
    {
        get => _mode;
        set => Set(ref _mode, value);
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => Set(ref _scaleFactor, Math.Max(0.01f, value));
    }

    /// <summary>The resolution the UI was laid out for, in UI units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => Set(ref _referenceResolution, value);
    }

    /// <summary>How a screen of another shape is fitted.</summary>
    public ScreenMatchMode ScreenMatchMode
    {
        get => _matchMode;
        set => Set(ref _matchMode, value);
    }

    /// <summary>0 matches the width, 1 the height, values between blend logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => Set(ref _match, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sprite pixels per UI unit handed to the canvas.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => Set(ref _referencePixelsPerUnit, value);
    }

    /// <summary>Density assumed by <see cref="ScaleMode.ConstantPhysicalSize"/> when the display reports none.</summary>
    public float FallbackScreenDpi
    {
        get => _fallbackDpi;
        set => Set(ref _fallbackDpi, value);
    }

    /// <summary>Density the sprites of <see cref="ScaleMode.ConstantPhysicalSize"/> were drawn for.</summary>
    public float DefaultSpriteDpi
    {
        get => _defaultSpriteDpi;
        set => Set(ref _defaultSpriteDpi, Math.Max(1f, value));
    }

    /// <summary>The factor this scaler gives a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (_mode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (_referenceResolution.X <= 0f || _referenceResolution.Y <= 0f)
                {
                    return 1f;
                }

                var wRatio = screenWidth / _referenceResolution.X;
                var hRatio = screenHeight / _referenceResolution.Y;
                return _matchMode switch
                {
                    ScreenMatchMode.Expand => Math.Min(wRatio, hRatio),
                    ScreenMatchMode.Shrink => Math.Max(wRatio, hRatio),
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(wRatio), MathF.Log2(hRatio), _match)),
                };
            case ScaleMode.ConstantPhysicalSize:
                var dpi = Screen.Dpi > 0f ? Screen.Dpi : _fallbackDpi;
                return dpi / _defaultSpriteDpi;
            default:
                return _scaleFactor;
        }
    }

    /// <summary>Applies the factor for the current screen to the canvas on this object.</summary>
    public void Apply()
    {
        if (!IsActiveAndEnabled || GetComponent<Canvas>() is not { } canvas || !canvas.IsRootCanvas)
        {
            return;
        }

        var factor = ComputeScaleFactor(Screen.Width, Screen.Height);
        if (factor > 0f && float.IsFinite(factor) && factor != canvas.ScaleFactor)
        {
            canvas.ScaleFactor = factor;
        }

        canvas.ReferencePixelsPerUnit = _referencePixelsPerUnit;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Apply();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas)
        {
            canvas.ScaleFactor = 1f;
            canvas.ReferencePixelsPerUnit = 100f;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        if (IsAlive && Created)
        {
            Apply();
        }
    }
}
