/*
 * Drives steady controller rumble by sending Objective-C messages through function pointers.
 * TryLoad loads the three libraries, and the constructor resolves and checks the classes,
 * constants and selectors that later calls read from fields. From there a caller goes from
 * Controllers to StartEngine to Play, and ends with StopPlayer, StopEngine and Release. Non-zero
 * handles given out by Controllers, StartEngine and Play carry a reference the caller owns and
 * must give back through Release. Failures after loading come back as 0, null or no action.
 */
using System.Runtime.InteropServices;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Desktop.Input;

/// <summary>
/// Controller haptics of macOS 11 and later (GameController and CoreHaptics), reached through the Objective-C
/// runtime. A message an object does not understand ends the process, so every call past the ones checked at
/// load is asked first with respondsToSelector:; nil results and NSError outputs mean "no rumble". Objects the
/// frameworks hand back autoreleased go with a pool around each call; those we keep are retained.
/// </summary>
internal sealed unsafe class GameControllerHaptics : IHapticsBridge
{
    public const string RuntimePath = "/usr/lib/libobjc.A.dylib";
    public const string GameControllerPath = "/System/Library/Frameworks/GameController.framework/GameController";
    public const string CoreHapticsPath = "/System/Library/Frameworks/CoreHaptics.framework/CoreHaptics";

    /// <summary>A continuous haptic event lasts at most this long.</summary>
    private const double LongestSeconds = 30;

    /// <summary>CHHapticTimeImmediate.</summary>
    private const double Immediately = 0;

    /// <summary>
    /// Untyped address of objc_msgSend. Each call site casts it to the exact signature of the
    /// message sent, because the processor's calling convention places floats, doubles and pointers
    /// differently; a cast that doesn't match the method passes garbage.
    /// </summary>
    private readonly nint _send;
    private readonly delegate* unmanaged<nint> _poolPush;
    private readonly delegate* unmanaged<nint, void> _poolPop;

    /// <summary>
    /// Class objects, never 0 once the constructor has returned, since a failed lookup throws
    /// there. They belong to the runtime and are not released.
    /// </summary>
    private readonly nint _controllerClass;
    private readonly nint _arrayClass;
    private readonly nint _parameterClass;
    private readonly nint _eventClass;
    private readonly nint _patternClass;

    /// <summary>
    /// String constants owned by the frameworks: passed as arguments, neither retained nor released
    /// here.
    /// </summary>
    private readonly nint _localityDefault;
    private readonly nint _continuous;
    private readonly nint _intensity;

    /// <summary>
    /// Selectors are just registered names. Having one says nothing about whether an object answers
    /// to it, which is why Responds exists.
    /// </summary>
    private readonly nint _alloc;
    private readonly nint _retain;
    private readonly nint _release;
    private readonly nint _respondsToSelector;
    private readonly nint _controllers;
    private readonly nint _count;
    private readonly nint _objectAtIndex;
    private readonly nint _array;
    private readonly nint _arrayWithObjects;
    private readonly nint _vendorName;
    private readonly nint _utf8String;
    private readonly nint _haptics;
    private readonly nint _createEngine;
    private readonly nint _startEngine;
    private readonly nint _stopEngine;
    private readonly nint _initParameter;
    private readonly nint _initEvent;
    private readonly nint _initPattern;
    private readonly nint _createPlayer;
    private readonly nint _startPlayer;
    private readonly nint _stopPlayer;

    /// <summary>
    /// Needs all three libraries loaded already, because objc_getClass finds only classes of loaded
    /// images. Any missing export, class, constant or checked method throws MissingPartException,
    /// so a constructed instance has all its fields usable.
    /// </summary>
    private GameControllerHaptics(nint runtime, nint gameController, nint coreHaptics)
    {
        _send = Export(runtime, "objc_msgSend");
        _poolPush = (delegate* unmanaged<nint>)Export(runtime, "objc_autoreleasePoolPush");
        _poolPop = (delegate* unmanaged<nint, void>)Export(runtime, "objc_autoreleasePoolPop");
        var getClass = (delegate* unmanaged<byte*, nint>)Export(runtime, "objc_getClass");
        var registerName = (delegate* unmanaged<byte*, nint>)Export(runtime, "sel_registerName");

        // An unknown class gives 0 and throws. Registering a selector creates the name if it is
        // new, so Sel can't reveal a missing method; the table further down does that.
        nint Class(string name) => Named(getClass, name) is var c and not 0 ? c : throw new MissingPartException($"class {name}");
        nint Sel(string name) => Named(registerName, name);

        _controllerClass = Class("GCController");
        _arrayClass = Class("NSArray");
        _parameterClass = Class("CHHapticEventParameter");
        _eventClass = Class("CHHapticEvent");
        _patternClass = Class("CHHapticPattern");

        // NSString constants: the export is the address of the pointer.
        _localityDefault = Constant(gameController, "GCHapticsLocalityDefault");
        _continuous = Constant(coreHaptics, "CHHapticEventTypeHapticContinuous");
        _intensity = Constant(coreHaptics, "CHHapticEventParameterIDHapticIntensity");

        _alloc = Sel("alloc");
        _retain = Sel("retain");
        _release = Sel("release");
        _respondsToSelector = Sel("respondsToSelector:");
        _controllers = Sel("controllers");
        _count = Sel("count");
        _objectAtIndex = Sel("objectAtIndex:");
        _array = Sel("array");
        _arrayWithObjects = Sel("arrayWithObjects:count:");
        _vendorName = Sel("vendorName");
        _utf8String = Sel("UTF8String");
        _haptics = Sel("haptics");
        _createEngine = Sel("createEngineWithLocality:");
        _startEngine = Sel("startAndReturnError:");
        _stopEngine = Sel("stopWithCompletionHandler:");
        _initParameter = Sel("initWithParameterID:value:");
        _initEvent = Sel("initWithEventType:parameters:relativeTime:duration:");
        _initPattern = Sel("initWithEvents:parameters:error:");
        _createPlayer = Sel("createPlayerWithPattern:error:");
        _startPlayer = Sel("startAtTime:error:");
        _stopPlayer = Sel("stopAtTime:error:");

        // Class objects answer for their class methods; the rest is asked of each object when it is used.
        var instancesRespond = Sel("instancesRespondToSelector:");
        (nint Class, nint Selector, string Name, bool Instances)[] needed =
        [
            (_controllerClass, _controllers, "+[GCController controllers]", false),
            (_controllerClass, _haptics, "-[GCController haptics]", true),
            (_arrayClass, _array, "+[NSArray array]", false),
            (_arrayClass, _arrayWithObjects, "+[NSArray arrayWithObjects:count:]", false),
            (_parameterClass, _initParameter, "-[CHHapticEventParameter initWithParameterID:value:]", true),
            (_eventClass, _initEvent, "-[CHHapticEvent initWithEventType:parameters:relativeTime:duration:]", true),
            (_patternClass, _initPattern, "-[CHHapticPattern initWithEvents:parameters:error:]", true),
        ];
        // An instance method can't be asked of the class with respondsToSelector:, which would
        // look for a class method. So haptics is checked with instancesRespondToSelector:, and
        // controllers with respondsToSelector:, both sent to GCController.
        foreach (var (cls, sel, name, instances) in needed)
        {
            if (!Responds(cls, instances ? instancesRespond : _respondsToSelector, sel))
            {
                throw new MissingPartException(name);
            }
        }
    }

    /// <summary>The frameworks, or null (said in the log) where this system lacks any part we use.</summary>
    public static GameControllerHaptics? TryLoad(Log log, string runtimePath = RuntimePath,
        string gameControllerPath = GameControllerPath, string coreHapticsPath = CoreHapticsPath)
    {
        // Checked outside the try, so a null log reaches the caller as an exception instead of
        // being treated as missing rumble.
        ArgumentNullException.ThrowIfNull(log);
        string why;
        try
        {
            // Loaded by trying: since macOS 11 system libraries are not files on disk.
            if (!NativeLibrary.TryLoad(runtimePath, out var runtime))
            {
                why = runtimePath + " cannot be loaded";
            }
            else if (!NativeLibrary.TryLoad(gameControllerPath, out var gameController))
            {
                why = gameControllerPath + " cannot be loaded";
            }
            else if (!NativeLibrary.TryLoad(coreHapticsPath, out var coreHaptics))
            {
                why = coreHapticsPath + " cannot be loaded";
            }
            else
            {
                var haptics = new GameControllerHaptics(runtime, gameController, coreHaptics);
                // Asking once now sets the framework looking for pads, so they are known by the first buzz.
                var found = new List<nint>();
                // Controllers retains what it adds, so the handles of this first query are
                // released straight away; only the side effect of asking is wanted.
                haptics.Controllers(found);
                found.ForEach(haptics.Release);
                return haptics;
            }
        }
        catch (MissingPartException ex)
        {
            // The exception's message is only the name of the part, giving for example "this
            // system has no class GCController".
            why = "this system has no " + ex.Message;
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong here costs the pad its rumble, never the game.
            why = $"{ex.GetType().Name}: {ex.Message}";
        }
        // Every path except the successful return ends here with why set, so a failed load writes
        // one line to the log.
        log.Info($"Gamepad rumble is off: {why}.");
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it. Each handle added is retained and must be passed to
    /// Release by the caller, even if it is the same controller as in an earlier query.
    /// </summary>
    public void Controllers(List<nint> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        using var pool = new Pool(this);
        var list = Send(_controllerClass, _controllers);
        if (list == 0)
        {
            return;
        }
        // The count is pointer-sized, so the plain Send signature fits and the result is only
        // reinterpreted as unsigned.
        var count = (nuint)Send(list, _count);
        for (nuint i = 0; i < count; i++)
        {
            var controller = ((delegate* unmanaged<nint, nint, nuint, nint>)_send)(list, _objectAtIndex, i);
            if (controller != 0)
            {
                // retain returns its receiver, so the handle added is the controller itself. It
                // must happen before the pool ends, or the list could hold a freed object.
                into.Add(Send(controller, _retain));
            }
        }
    }

    /// <summary>
    /// Null when the controller is 0, doesn't know vendorName, or has no name.
    /// </summary>
    public string? Name(nint controller)
    {
        using var pool = new Pool(this);
        if (!Responds(controller, _respondsToSelector, _vendorName))
        {
            return null;
        }
        var name = Send(controller, _vendorName);
        // The UTF-8 buffer may live no longer than the pool. The return value is computed before
        // the pool is popped, so the managed copy is complete by then.
        return name == 0 ? null : Marshal.PtrToStringUTF8(Send(name, _utf8String));
    }

    /// <summary>
    /// Returns a retained engine, or 0 when the controller offers no haptics. A non-zero result
    /// doesn't promise that the engine is running.
    /// </summary>
    public nint StartEngine(nint controller)
    {
        using var pool = new Pool(this);
        if (!Responds(controller, _respondsToSelector, _haptics))
        {
            return 0;
        }
        // Can be nil for a controller that answers to haptics but has no motors to offer, hence
        // the second test before asking it for an engine.
        var haptics = Send(controller, _haptics);
        if (haptics == 0 || !Responds(haptics, _respondsToSelector, _createEngine))
        {
            return 0;
        }
        var engine = ((delegate* unmanaged<nint, nint, nint, nint>)_send)(haptics, _createEngine, _localityDefault);
        if (engine == 0)
        {
            return 0;
        }
        // Kept even when it will not start yet: each buzz that fails starts it again.
        _ = Run(engine);
        // The engine arrives autoreleased; without this retain it could go when the pool is popped
        // at the end of the method.
        return Send(engine, _retain);
    }

    /// <summary>
    /// Returns a retained player that has been started, or 0. The caller keeps it for StopPlayer
    /// and then hands it to Release.
    /// </summary>
    public nint Play(nint engine, float intensity, double seconds)
    {
        using var pool = new Pool(this);
        // Intensity 1.5 becomes 1, a request for 45 seconds plays 30, and one for 0 seconds
        // becomes a millisecond so that the duration stays positive.
        var pattern = Pattern(Math.Clamp(intensity, 0f, 1f), Math.Clamp(seconds, 0.001, LongestSeconds));
        if (pattern == 0)
        {
            return 0;
        }
        try
        {
            var player = StartPlayer(engine, pattern);
            // Run is called only after the first attempt failed, and a second attempt follows only
            // if the engine started. There is no third: a failure then returns 0.
            if (player == 0 && Run(engine))
            {
                // The system stops an idle engine and resets one after a fault: started again, it plays.
                player = StartPlayer(engine, pattern);
            }
            return player;
        }
        finally
        {
            // The pattern came from alloc and init, so this method owns it and gives it back
            // whether or not a player started.
            Release(pattern);
        }
    }

    /// <summary>
    /// Only stops playback. The caller's reference remains and still needs Release; a 0 handle is
    /// ignored because Responds answers false for it.
    /// </summary>
    public void StopPlayer(nint player)
    {
        using var pool = new Pool(this);
        if (Responds(player, _respondsToSelector, _stopPlayer))
        {
            nint error = 0;
            _ = ((delegate* unmanaged<nint, nint, double, nint*, byte>)_send)(player, _stopPlayer, Immediately, &error);
        }
    }

    public void StopEngine(nint engine)
    {
        using var pool = new Pool(this);
        if (Responds(engine, _respondsToSelector, _stopEngine))
        {
            // No completion handler: nothing waits for the stop.
            ((delegate* unmanaged<nint, nint, nint, void>)_send)(engine, _stopEngine, 0);
        }
    }

    /// <summary>
    /// Gives back one reference and accepts 0. The pool catches anything autoreleased while the
    /// object is being torn down.
    /// </summary>
    public void Release(nint handle)
    {
        if (handle == 0)
        {
            return;
        }
        using var pool = new Pool(this);
        ((delegate* unmanaged<nint, nint, void>)_send)(handle, _release);
    }

    /// <summary>A retained pattern of one steady event, or 0.</summary>
    private nint Pattern(float intensity, double seconds)
    {
        // The intensity must be a float in this signature, while the event below takes doubles.
        // init uses up the reference from alloc and returns one we own, so each object made here
        // needs its own Release.
        var parameter = ((delegate* unmanaged<nint, nint, nint, float, nint>)_send)(
            Send(_parameterClass, _alloc), _initParameter, _intensity, intensity);
        if (parameter == 0)
        {
            return 0;
        }
        // The array is autoreleased and retains its item, so the item may be released only after
        // the array is made. It lasts until the pool opened by Play is popped.
        var parameters = ArrayOf(parameter);
        Release(parameter); // the array holds it now
        if (parameters == 0)
        {
            return 0;
        }
        // The 0 before seconds is the relative time: the event begins with the pattern and fills
        // its whole length.
        var hapticEvent = ((delegate* unmanaged<nint, nint, nint, nint, double, double, nint>)_send)(
            Send(_eventClass, _alloc), _initEvent, _continuous, parameters, 0, seconds);
        if (hapticEvent == 0)
        {
            return 0;
        }
        var events = ArrayOf(hapticEvent);
        Release(hapticEvent);
        // The pattern initializer wants an array of parameters for the pattern as a whole; there
        // are none, so it gets an empty one.
        var none = Send(_arrayClass, _array);
        if (events == 0 || none == 0)
        {
            return 0;
        }
        nint error = 0;
        // A failed init has let go of what alloc made.
        return ((delegate* unmanaged<nint, nint, nint, nint, nint*, nint>)_send)(
            Send(_patternClass, _alloc), _initPattern, events, none, &error);
    }

    /// <summary>A retained player already playing the pattern, or 0.</summary>
    private nint StartPlayer(nint engine, nint pattern)
    {
        if (!Responds(engine, _respondsToSelector, _createPlayer))
        {
            return 0;
        }
        nint error = 0;
        // The new player is autoreleased. It is retained only once it has started, so on a failed
        // start it goes with the caller's pool and nothing needs releasing.
        var player = ((delegate* unmanaged<nint, nint, nint, nint*, nint>)_send)(engine, _createPlayer, pattern, &error);
        if (player == 0 || !Responds(player, _respondsToSelector, _startPlayer))
        {
            return 0;
        }
        var started = ((delegate* unmanaged<nint, nint, double, nint*, byte>)_send)(player, _startPlayer, Immediately, &error);
        return started != 0 ? Send(player, _retain) : 0;
    }

    /// <summary>
    /// True only if the engine reports that it started. StartEngine ignores the answer; Play uses
    /// it to decide whether a second attempt is worthwhile.
    /// </summary>
    private bool Run(nint engine)
    {
        if (!Responds(engine, _respondsToSelector, _startEngine))
        {
            return false;
        }
        nint error = 0;
        return ((delegate* unmanaged<nint, nint, nint*, byte>)_send)(engine, _startEngine, &error) != 0;
    }

    /// <summary>An autoreleased array of the one object, or 0.</summary>
    private nint ArrayOf(nint item) =>
        ((delegate* unmanaged<nint, nint, nint*, nuint, nint>)_send)(_arrayClass, _arrayWithObjects, &item, 1);

    /// <summary>
    /// Only for messages without arguments that return a pointer-sized value. A 0 receiver is
    /// harmless: messaging nil returns 0.
    /// </summary>
    private nint Send(nint receiver, nint selector) =>
        ((delegate* unmanaged<nint, nint, nint>)_send)(receiver, selector);

    /// <summary>BOOL is one byte on both Mac processors; the upper bits of the register are not ours to read.</summary>
    private bool Responds(nint receiver, nint asking, nint selector) =>
        receiver != 0 && ((delegate* unmanaged<nint, nint, nint, byte>)_send)(receiver, asking, selector) != 0;

    private static nint Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? address : throw new MissingPartException(name);

    /// <summary>
    /// Two failures end in the same exception: the export is missing, or it exists but the pointer
    /// stored there is null.
    /// </summary>
    private static nint Constant(nint library, string name) =>
        *(nint*)Export(library, name) is var value and not 0 ? value : throw new MissingPartException(name);

    /// <summary>
    /// The lookups take a zero-terminated UTF-8 string, needed only during the call, so the
    /// temporary copy is freed even if the lookup throws.
    /// </summary>
    private static nint Named(delegate* unmanaged<byte*, nint> lookup, string name)
    {
        var text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return lookup((byte*)text);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    /// <summary>
    /// Carries the name of the missing part from the constructor's helpers to TryLoad, which turns
    /// it into the logged reason.
    /// </summary>
    private sealed class MissingPartException(string part) : Exception(part);

    /// <summary>An autorelease pool for the length of one call.</summary>
    private readonly ref struct Pool
    {
        private readonly delegate* unmanaged<nint, void> _pop;
        private readonly nint _token;

        /// <summary>
        /// Pools nest, as when Play calls Release, and must be popped in reverse order on the
        /// thread that pushed them. Declaring each with using, on a type confined to the stack,
        /// keeps that order on early returns and exceptions too.
        /// </summary>
        public Pool(GameControllerHaptics haptics)
        {
            _pop = haptics._poolPop;
            _token = haptics._poolPush();
        }

        public void Dispose() => _pop(_token);
    }
}
