using Colorlace.Engine;
using Colorlace.Engine.Desktop;
using Colorlace.Framework;
using Colorlace.Progression;
using Colorlace.Puzzle;
using SDL;
using Velkit.Gameplay;
using Velkit.Utils.Math;
using static SDL.SDL3;

namespace Colorlace.Game.Desktop.Tests;

/// <summary>A controller made with SDL's virtual joystick: its buttons and stick go through SDL's own gamepad events.</summary>
sealed unsafe class VirtualPad : IDisposable
{
    public readonly List<RawKeyEvent> Keys = [];
    public readonly SdlGamepads Gamepads;
    SDL_JoystickID id;
    SDL_Joystick* joystick;
    readonly Action<RawKeyEvent>? forward;

    public VirtualPad(Action<RawKeyEvent>? forward = null)
    {
        this.forward = forward;
        Gamepads = SdlGamepads.Open(k => { Keys.Add(k); this.forward?.Invoke(k); }) ?? throw new InvalidOperationException("no gamepad support: " + SDL_GetError());
        Plug();
    }

    public void Plug()
    {
        SDL_VirtualJoystickDesc desc;
        SDL_INIT_INTERFACE(out desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        id = SDL_AttachVirtualJoystick(&desc);
        if (id == 0) throw new InvalidOperationException("no virtual joystick: " + SDL_GetError());
        joystick = SDL_OpenJoystick(id);
        Pump();
    }

    public void Unplug()
    {
        SDL_CloseJoystick(joystick);
        SDL_DetachVirtualJoystick(id);
        joystick = null;
        Pump();
    }

    /// <summary>SDL's events of the virtual controller, handed to the gamepads as the window's loop does.</summary>
    public void Pump()
    {
        SDL_UpdateJoysticks();
        SDL_Event e;
        while (SDL_PollEvent(&e)) Gamepads.Handle(e);
    }

    public void Button(SDL_GamepadButton button, bool down)
    {
        SDL_SetJoystickVirtualButton(joystick, (int)button, down);
        Pump();
    }

    public void Axis(SDL_GamepadAxis axis, short value)
    {
        SDL_SetJoystickVirtualAxis(joystick, (int)axis, value);
        Pump();
    }

    public void Dispose()
    {
        if (joystick != null) Unplug();
        Gamepads.Dispose();
    }
}

/// <summary>Game controllers: SDL's virtual joystick plays the game as a player's controller would.</summary>
[Collection(SdlCollection.NAME)]
public sealed class GamepadTests
{
    [Fact]
    public void ButtonsAndTheStickBecomeTheGamesKeysAndAControllerComesAndGoes()
    {
        using var pad = new VirtualPad();
        Assert.Equal(1, pad.Gamepads.Count);
        pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
        pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
        pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, true);
        pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, true);
        Assert.Equal([new RawKeyEvent(Key.Enter, true), new RawKeyEvent(Key.Enter, false), new RawKeyEvent(Key.Left, true), new RawKeyEvent(Key.PadRightShoulder, true)], pad.Keys);

        pad.Keys.Clear();
        pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 30000);   // pushed down
        pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 12000);   // eased, not yet back: still held
        pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0);
        pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, -30000);
        Assert.Equal([new RawKeyEvent(Key.Down, true), new RawKeyEvent(Key.Down, false), new RawKeyEvent(Key.Left, true)], pad.Keys);

        pad.Unplug();                                              // what it held is let go with it
        Assert.Equal(0, pad.Gamepads.Count);
        Assert.All(pad.Keys.GroupBy(k => k.Key), key => Assert.False(key.Last().Down, key.Key + " stays held"));
        pad.Plug();
        Assert.Equal(1, pad.Gamepads.Count);
    }

    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, Key.Escape)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, Key.R)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, Key.H)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, Key.PadLeftShoulder)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, Key.Up)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, null)]
    public void EachButtonStandsForAKey(SDL_GamepadButton button, Key? key) => Assert.Equal(key, SdlGamepads.KeyOf(button));

    /// <summary>The whole game in the headless host, on a fresh player's first level, loaded.</summary>
    static void StartTheGame(HeadlessHost host, string folder, string language)
    {
        TApi.Reset();
        TApi.currentSkin = "default";
        host.Runtime.MakeCurrent();
        host.Runtime.Services.Set<IPreferenceStore>(new MemoryPreferenceStore());
        host.Runtime.Services.Set<IDeviceServices>(new HeadlessDeviceServices(folder) { LocaleOverride = Locale.Parse(language) });
        host.Scenes.Register<Colorlace.Scenes.GameplayScene>();
        ApplicationShell.Build();
        Assert.True(host.RunUntil(() => host.TryFind<GameplayController>()?.levelView != null, 20f), "the first level did not load");
        host.Advance(0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStickOrDPadHeldRepeatsTheStepAsAHeldArrowKeyDoes(bool stick)
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-pad-").FullName;
        using var host = new HeadlessHost();
        using var pad = new VirtualPad(host.Input.Push);
        try
        {
            StartTheGame(host, folder, "en");
            pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);                // A: play
            host.Step();
            pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
            host.Advance(GameplayOverlay.DURATION + 0.1f);
            var puzzle = host.Find<GameplayController>().gameplayModel!;
            // the first level: one tip, its way to its ring a straight line of three steps
            var (tip, steps) = puzzle.levelModel.hints.Single();
            Assert.Equal(3, steps.Count);
            Assert.All(steps, s => Assert.Equal(steps[0].direction, s.direction));
            var direction = steps[0].direction;
            void Hold(bool down)
            {
                if (!stick) pad.Button(Pad(direction), down);
                else if (direction.x != 0) pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, (short)(down ? direction.x * 30000 : 0));
                else pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, (short)(down ? -direction.y * 30000 : 0));   // SDL's y grows downwards
            }

            Hold(true);
            host.Advance(Engine.Input.REPEAT_DELAY - 0.1f);
            Assert.Single(puzzle.moves[tip]);                                             // no repeat before the delay
            host.Advance(0.1f + 3 * Engine.Input.REPEAT_INTERVAL);
            Hold(false);
            host.Advance(3f);
            Assert.True(puzzle.gameplayWon, $"{puzzle.moves[tip].Count} steps of {steps.Count}");
        }
        finally
        {
            TApi.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    static SDL_GamepadButton Pad(Point2D d) => d == Point2D.N ? SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP
        : d == Point2D.S ? SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN
        : d == Point2D.W ? SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT : SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT;

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void ALevelIsPlayedToTheNextOneWithAVirtualController(string language)
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-pad-").FullName;
        using var host = new HeadlessHost();
        using var pad = new VirtualPad(host.Input.Push);
        try
        {
            StartTheGame(host, folder, language);
            GameplayController? Controller() => host.TryFind<GameplayController>();
            void Press(SDL_GamepadButton button)
            {
                pad.Button(button, true);
                host.Step();
                pad.Button(button, false);
                host.Step();
            }
            var overlay = host.Find<GameplayOverlay>(includeInactive: true);
            Assert.True(overlay.IsShown);

            Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);                       // A: play
            host.Advance(GameplayOverlay.DURATION + 0.1f);
            Assert.False(overlay.IsShown);

            var puzzle = Controller()!.gameplayModel!;
            var tips = puzzle.levelModel.tips.Keys.OrderBy(k => k).ToList();
            var picked = -1;
            foreach (var (tipID, steps) in puzzle.levelModel.hints)
            {
                while (picked != tips.IndexOf(tipID))
                {
                    Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER);      // the next tip
                    picked = (picked + 1) % tips.Count;
                }
                foreach (var step in steps)
                {
                    Press(Pad(step.direction));
                    host.Advance(0.4f);
                }
            }
            host.Advance(3f);
            Assert.True(puzzle.gameplayWon);

            Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);                       // "Tap to continue"
            host.Advance(0.6f);
            var windows = host.Find<FrameworkContextView>().context!.injectionBinder.GetInstance<WindowModel>();
            Assert.NotNull(windows.Find<ResultWindow>());
            Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);                       // continue
            Assert.True(host.RunUntil(() => Controller() is { levelView: not null } c && c.gameplayModel != puzzle, 20f), "the next level did not load");
            host.Advance(0.5f);
            Assert.Equal("1-2", host.Find<LevelNumberView>().text.Value);
            Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
            host.Advance(GameplayOverlay.DURATION + 0.1f);
            Assert.False(overlay.IsShown);

            puzzle = Controller()!.gameplayModel!;
            var (firstTip, firstSteps) = puzzle.levelModel.hints.First();
            for (var i = 0; i <= puzzle.levelModel.tips.Keys.OrderBy(k => k).ToList().IndexOf(firstTip); i++)
                Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER);
            Press(Pad(firstSteps[0].direction));
            host.Advance(0.4f);
            Assert.Single(puzzle.moves[firstTip]);
            Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST);                        // X: the level again
            Assert.True(host.RunUntil(() => Controller() is { levelView: not null } c && c.gameplayModel != puzzle, 20f), "X did not restart");
            host.Advance(0.5f);
            Assert.True(Controller()!.gameplayModel!.moves.Values.All(m => m.Count == 0));
        }
        finally
        {
            TApi.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>Tests that start SDL's subsystems in this process run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SdlCollection
{
    public const string NAME = "SDL in process";
}
