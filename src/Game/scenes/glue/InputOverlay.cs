using CityRush.Engine.Core;
using CityRush.Engine.Input;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// A component that sits between the world's input system and its device source: each frame the
/// device is read first, then the overlay adds what it holds, so everything downstream reads its
/// keys exactly as it reads the player's. Overlays stack; each one takes itself out of the chain
/// when it is destroyed, wherever it sits in it.
/// </summary>
public abstract class InputOverlay : Component, IInputSource
{
    /// <summary>The source read before this overlay adds its own input.</summary>
    public IInputSource? Inner { get; private set; }

    private InputSystem? _input;

    protected override void OnWake()
    {
        _input = InputSystem.Of(World);
        Inner = _input.Source;
        _input.Source = this;
    }

    protected override void OnDestroy()
    {
        if (_input == null) return;
        if (ReferenceEquals(_input.Source, this)) { _input.Source = Inner ?? new NoInput(); return; }
        // somewhere further in: the overlay in front of this one reads this one's source instead
        for (var s = _input.Source as InputOverlay; s != null; s = s.Inner as InputOverlay)
            if (ReferenceEquals(s.Inner, this)) { s.Inner = Inner; return; }
    }

    // what this overlay held at the last poll: let go first, as a source that writes only the keys
    // it knows would otherwise leave them held for ever
    private readonly List<Key> _heldKeys = new();
    private readonly bool[] _heldButtons = new bool[RawInput.MouseButtonCount];

    public void Poll(RawInput raw)
    {
        for (int i = 0; i < _heldKeys.Count; i++) raw.SetKey(_heldKeys[i], false);
        _heldKeys.Clear();
        for (int b = 0; b < _heldButtons.Length; b++)
            if (_heldButtons[b]) { raw.SetMouseButton(b, false); _heldButtons[b] = false; }
        Inner?.Poll(raw);
        // a switched-off overlay passes the input through untouched
        if (Enabled) Overlay(raw);
    }

    /// <summary>Adds this overlay's input to what the device reported, through <see cref="Hold"/>.</summary>
    protected abstract void Overlay(RawInput raw);

    protected void Hold(RawInput raw, Key key)
    {
        if (raw.IsKeyHeld(key)) return; // the player holds it too
        raw.SetKey(key, true);
        _heldKeys.Add(key);
    }

    protected void HoldMouseButton(RawInput raw, int button)
    {
        if (button < 0 || button >= RawInput.MouseButtonCount) return;
        raw.SetMouseButton(button, true);
        _heldButtons[button] = true;
    }
}
