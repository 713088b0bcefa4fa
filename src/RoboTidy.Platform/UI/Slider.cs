using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.UI;

/// <summary>
/// A horizontal slider from 0 to 1 on a button's object: while a press that began on it is held, its value follows
/// the pointer along the track (a press alone jumps there); the keyboard steps it (<see cref="Nudge"/>). It shows its
/// value through an image's fill amount and a knob moved along the track, and says when the value changes.
/// </summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>The track's length in reference pixels, centred on the object.</summary>
    public float width { get; set; } = 300f;

    /// <summary>How far one key press moves the value.</summary>
    public float step { get; set; } = 0.05f;

    /// <summary>The image whose fill amount shows the value (optional).</summary>
    public Image? fill { get; set; }

    /// <summary>The object moved along the track to the value (optional; a child of the slider's object).</summary>
    public GameObject? knob { get; set; }

    /// <summary>Called with the new value whenever the player changes it.</summary>
    public Action<float>? ValueChanged { get; set; }

    /// <summary>The value from 0 to 1; setting it moves the knob and fill without calling <see cref="ValueChanged"/>.</summary>
    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            Show();
        }
    }

    /// <summary>Moves the value by whole steps (the arrow keys on a focused slider), rounded to the step.</summary>
    public void Nudge(int steps)
    {
        var rounded = MathF.Round(_value / step) * step;
        Change(rounded + (steps * step));
    }

    protected internal override void Awake() => Show();

    protected internal override void Update()
    {
        if (GetComponent<Button>() is not { IsPressed: true } || World.MainCamera is not { } cam)
        {
            return;
        }

        var pointer = cam.ScreenToWorldPoint(new Vector3(World.Input.mousePosition, 0f));
        if (!Matrix3x2.Invert(transform.LocalToWorld, out var toLocal))
        {
            return;
        }

        var local = Vector2.Transform(new Vector2(pointer.X, pointer.Y), toLocal);
        Change((local.X / width) + 0.5f);
    }

    private void Change(float to)
    {
        to = Math.Clamp(to, 0f, 1f);
        if (MathF.Abs(to - _value) < 0.0001f)
        {
            return;
        }

        value = to;
        ValueChanged?.Invoke(_value);
    }

    private void Show()
    {
        if (fill is not null)
        {
            fill.fillAmount = _value;
        }

        if (knob is not null)
        {
            var p = knob.transform.localPosition;
            knob.transform.localPosition = new Vector3((_value - 0.5f) * width, p.Y, p.Z);
        }
    }
}
