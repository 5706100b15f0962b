using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Game.Controls;

/// <summary>Everything the player can do with a key or a pad button.</summary>
public enum BindingAction
{
    None = 0,
    Throttle,
    Brake,
    Left,
    Right,
    Wheelie,
    Wheelie1,
    Stoppie,
    Camera,
    GetBackOn,
    LeftSignal,
    RightSignal,
    Hazard,
    Cut,
    Siren,
    Exhaust,
    Sparks,
    Layout,
    Job,
    Refuel,
    MapZoom,
    NextTrick,
    PreviousTrick,
    Passenger,
    Chat,
    RoomBoard,
    Replay,
    Help,
    Pause,
    Workshop,
    Photo,
    SavePhoto,
}

/// <summary>Which slot of an action a binding fills: its key, its second key, its pad button.</summary>
public enum BindingSlot
{
    Key,
    Alternate,
    Pad,
}

/// <summary>The keys and pad button of one action.</summary>
public readonly record struct Binding(Key Key, Key Alternate, GamepadButton Pad)
{
    /// <summary>True when this binding uses the key in either slot.</summary>
    public bool Uses(Key key) => key != Engine.Input.Key.None && (Key == key || Alternate == key);
}

/// <summary>What one action is called, what it does by default, and whether the player may change it.</summary>
public sealed record BindingInfo(BindingAction Action, string Caption, Binding Default, bool Fixed = false);

/// <summary>The world's table of key and pad bindings, read by every control at run time and kept in the settings under
/// <see cref="SettingsKey"/>; an action missing there, or unreadable, keeps its default.</summary>
public sealed class KeyBindings
{
    public const string SettingsKey = "bindings";

    /// <summary>Every action in the order the lists show them, with its default keys and pad button.</summary>
    public static readonly IReadOnlyList<BindingInfo> Actions =
    [
        new(BindingAction.Throttle, "Acelerar", new(Key.W, Key.Up, GamepadButton.RightTrigger)),
        new(BindingAction.Brake, "Frear e dar ré", new(Key.S, Key.Down, GamepadButton.LeftTrigger)),
        new(BindingAction.Left, "Virar à esquerda", new(Key.A, Key.Left, GamepadButton.None)),
        new(BindingAction.Right, "Virar à direita", new(Key.D, Key.Right, GamepadButton.None)),
        new(BindingAction.Wheelie, "Empinar (segure perto do limite para travar o grau)", new(Key.Space, Key.None, GamepadButton.FaceDown)),
        new(BindingAction.Wheelie1, "Grau: acelera junto (modo botões)", new(Key.LeftShift, Key.None, GamepadButton.RightBumper)),
        new(BindingAction.Stoppie, "Roda da frente (stoppie): em velocidade, junto com Acelerar", new(Key.E, Key.LeftControl, GamepadButton.FaceLeft)),
        new(BindingAction.Camera, "Trocar câmera", new(Key.C, Key.None, GamepadButton.FaceUp)),
        new(BindingAction.GetBackOn, "Voltar à moto depois de cair", new(Key.R, Key.None, GamepadButton.FaceRight)),
        new(BindingAction.LeftSignal, "Seta para a esquerda (de novo desliga)", new(Key.Z, Key.None, GamepadButton.None)),
        new(BindingAction.RightSignal, "Seta para a direita (de novo desliga)", new(Key.X, Key.None, GamepadButton.None)),
        new(BindingAction.Hazard, "Pisca-alerta", new(Key.H, Key.None, GamepadButton.None)),
        new(BindingAction.Cut, "Corte de giro (segure)", new(Key.V, Key.None, GamepadButton.None)),
        new(BindingAction.Siren, "Sirene (moto Patrulha)", new(Key.N, Key.None, GamepadButton.None)),
        new(BindingAction.Exhaust, "Esquentar o escapamento (de novo para)", new(Key.G, Key.None, GamepadButton.None)),
        new(BindingAction.Sparks, "Faíscas sob a moto (segure)", new(Key.F, Key.None, GamepadButton.None)),
        new(BindingAction.Layout, "Alternar joystick / botões", new(Key.F2, Key.None, GamepadButton.None)),
        new(BindingAction.Job, "Pegar ou entregar o pacote (no marcador)", new(Key.J, Key.None, GamepadButton.None)),
        new(BindingAction.Refuel, "Abastecer (no posto) ou encher o tanque vazio", new(Key.L, Key.None, GamepadButton.None)),
        new(BindingAction.MapZoom, "Zoom do mini-mapa", new(Key.M, Key.None, GamepadButton.None)),
        new(BindingAction.NextTrick, "Truque seguinte (menu TRUQUE)", new(Key.T, Key.None, GamepadButton.None)),
        new(BindingAction.PreviousTrick, "Truque anterior (menu TRUQUE)", new(Key.Y, Key.None, GamepadButton.None)),
        new(BindingAction.Passenger, "Pegar ou deixar carona (no ponto de carona)", new(Key.B, Key.None, GamepadButton.None)),
        new(BindingAction.Chat, "Escrever no chat; Enter de novo envia", new(Key.Enter, Key.None, GamepadButton.None)),
        new(BindingAction.RoomBoard, "Placar da sala: empinadas (segure)", new(Key.Tab, Key.None, GamepadButton.Select)),
        new(BindingAction.Replay, "Replay: K pausa · U lenta · , . busca · Q câmera", new(Key.F3, Key.None, GamepadButton.None)),
        new(BindingAction.Help, "Mostrar ou esconder esta ajuda", new(Key.F1, Key.None, GamepadButton.None)),
        new(BindingAction.Pause, "Pausa: continuar, opções e sair", new(Key.Escape, Key.None, GamepadButton.Start), Fixed: true),
        new(BindingAction.Workshop, "Oficina (na garagem): entrar, voltar e sair", new(Key.O, Key.None, GamepadButton.None)),
        new(BindingAction.Photo, "Modo foto: câmera livre, piloto e poses", new(Key.P, Key.None, GamepadButton.None)),
        new(BindingAction.SavePhoto, "Salvar a foto (no modo foto)", new(Key.F12, Key.None, GamepadButton.None)),
    ];

    private readonly Dictionary<BindingAction, Binding> _bindings = [];
    private SettingsStore? _store;

    /// <summary>Raised after a binding changed.</summary>
    public event Action? Changed;

    /// <summary>The world's table, read from its settings on first use.</summary>
    public static KeyBindings For(World world)
    {
        var table = world.Shared<KeyBindings>();
        if (table._store == null)
            table.Load(world.Settings, world.Log);
        return table;
    }

    /// <summary>The default binding of an action.</summary>
    public static Binding Default(BindingAction action) => Info(action).Default;

    /// <summary>The name and defaults of an action.</summary>
    public static BindingInfo Info(BindingAction action) =>
        Actions.FirstOrDefault(a => a.Action == action) ?? throw new ArgumentOutOfRangeException(nameof(action), action, null);

    /// <summary>The binding in force for an action.</summary>
    public Binding this[BindingAction action] => _bindings.TryGetValue(action, out var b) ? b : Default(action);

    /// <summary>True in the frame one of the action's keys or its pad button went down, unless a text field or a layer has the keyboard.</summary>
    public bool Down(World world, BindingAction action) => KeyDown(world, action) || PadDown(world, action);

    /// <summary>True in the frame one of the action's keys went down, unless a text field or a layer has the keyboard.</summary>
    public bool KeyDown(World world, BindingAction action)
    {
        var b = this[action];
        var input = world.Input;
        return !UISystem.For(world).KeyboardCaptured
            && ((b.Key != Key.None && input.GetKeyDown(b.Key)) || (b.Alternate != Key.None && input.GetKeyDown(b.Alternate)));
    }

    /// <summary>True in the frame the action's pad button went down, unless a layer has the keyboard.</summary>
    public bool PadDown(World world, BindingAction action)
    {
        var pad = this[action].Pad;
        return pad != GamepadButton.None && !UISystem.For(world).KeyboardCaptured && world.Input.GetGamepadButtonDown(pad);
    }

    /// <summary>True while the action's pad button is held.</summary>
    public bool PadHeld(World world, BindingAction action)
    {
        var pad = this[action].Pad;
        return pad != GamepadButton.None && world.Input.GetGamepadButton(pad);
    }

    /// <summary>True while one of the action's keys is held, unless a text field has the keyboard.</summary>
    public bool KeyHeld(World world, BindingAction action)
    {
        var b = this[action];
        var input = world.Input;
        if (UISystem.For(world).KeyboardCaptured)
            return false;
        return (b.Key != Key.None && input.GetKey(b.Key)) || (b.Alternate != Key.None && input.GetKey(b.Alternate));
    }

    /// <summary>The action other than <paramref name="except"/> that already uses a key, or <see cref="BindingAction.None"/>.</summary>
    public BindingAction HolderOf(Key key, BindingAction except) =>
        Actions.Select(a => a.Action).FirstOrDefault(a => a != except && this[a].Uses(key));

    /// <summary>The action other than <paramref name="except"/> that already uses a pad button, or <see cref="BindingAction.None"/>.</summary>
    public BindingAction HolderOf(GamepadButton pad, BindingAction except) =>
        pad == GamepadButton.None ? BindingAction.None : Actions.Select(a => a.Action).FirstOrDefault(a => a != except && this[a].Pad == pad);

    /// <summary>Binds a key to one of an action's key slots, or <see cref="Key.None"/> to clear it. A key another action uses
    /// is refused: nothing changes and that action is returned; otherwise <see cref="BindingAction.None"/>.</summary>
    public BindingAction BindKey(BindingAction action, BindingSlot slot, Key key)
    {
        if (Info(action).Fixed || slot == BindingSlot.Pad)
            throw new ArgumentException($"{action} takes no key in {slot}");
        var holder = HolderOf(key, action);
        if (holder != BindingAction.None)
            return holder;
        var b = this[action];
        var other = slot == BindingSlot.Key ? b.Alternate : b.Key;
        if (key != Key.None && other == key)
            return BindingAction.None;
        Set(action, slot == BindingSlot.Key ? b with { Key = key } : b with { Alternate = key });
        return BindingAction.None;
    }

    /// <summary>Binds a pad button to an action, or <see cref="GamepadButton.None"/> to clear it; a button another action uses
    /// is refused as with keys.</summary>
    public BindingAction BindPad(BindingAction action, GamepadButton pad)
    {
        if (Info(action).Fixed)
            throw new ArgumentException($"{action} is fixed");
        var holder = HolderOf(pad, action);
        if (holder != BindingAction.None)
            return holder;
        Set(action, this[action] with { Pad = pad });
        return BindingAction.None;
    }

    /// <summary>Puts every action back on its default keys and pad button.</summary>
    public void RestoreDefaults()
    {
        _bindings.Clear();
        _store?.DeleteKey(SettingsKey);
        Changed?.Invoke();
    }

    private void Set(BindingAction action, Binding binding)
    {
        _bindings[action] = binding;
        _store?.SetString(SettingsKey, Serialize());
        Changed?.Invoke();
    }

    // One entry per changed action, "Throttle=W,Up,RightTrigger", split by ';'.
    private string Serialize() => string.Join(';', _bindings.Where(p => p.Value != Default(p.Key))
        .Select(p => $"{p.Key}={p.Value.Key},{p.Value.Alternate},{p.Value.Pad}"));

    private void Load(SettingsStore store, Logger log)
    {
        _store = store;
        _bindings.Clear();
        var text = store.GetString(SettingsKey);
        if (text.Length > 4096)
        {
            log.Warning($"Bindings in the settings are too long ({text.Length} characters); the default keys are used");
            return;
        }
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Parse(entry) is { } p && !Info(p.Action).Fixed)
                _bindings[p.Action] = p.Binding;
            else
                log.Warning($"Skipped the binding \"{entry}\" in the settings: unknown or fixed");
        }
        // A hand-edited file can give one key to two actions; those go back to their defaults until nothing clashes.
        while (_bindings.Keys.FirstOrDefault(a => Clashes(a, _bindings[a])) is var clash && clash != BindingAction.None)
        {
            log.Warning($"The binding of {clash} in the settings clashes with another; its default keys are used");
            _bindings.Remove(clash);
        }
    }

    private bool Clashes(BindingAction action, Binding b) =>
        HolderOf(b.Key, action) != BindingAction.None || HolderOf(b.Alternate, action) != BindingAction.None || HolderOf(b.Pad, action) != BindingAction.None;

    private static (BindingAction Action, Binding Binding)? Parse(string entry)
    {
        var halves = entry.Split('=');
        if (halves.Length != 2 || !Enum.TryParse<BindingAction>(halves[0], out var action) || action == BindingAction.None
            || !Enum.IsDefined(action))
            return null;
        var parts = halves[1].Split(',');
        if (parts.Length != 3 || !TryKey(parts[0], out var key) || !TryKey(parts[1], out var alt)
            || !Enum.TryParse<GamepadButton>(parts[2], out var pad) || !Enum.IsDefined(pad))
            return null;
        return (action, new Binding(key, alt, pad));
    }

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, out key) && Enum.IsDefined(key) && !char.IsDigit(text[0]);
}
