using FinRush.Platform.Input;

namespace FinRush.Platform;

public sealed partial class World
{
    InputState? _input;
    /// <summary>This frame's touches, keys, gamepad and game actions.</summary>
    public InputState Input => _input ??= new InputState(this);
}
