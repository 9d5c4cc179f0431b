using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;
using Shimmora.Engine.UI;
using GifFrame = QelvoSDK.AdGifDecoder.GifFrame;

namespace QelvoSDK;

/// <summary>
/// Plays an animated GIF into a texture and shows it on a raw image or an image of its own object.
/// Frames are decoded one ahead of the display, by default on a thread of the player's own, and shown
/// for their own delays; optionally every frame is kept so the file is decoded only once.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The wake-up event lives as long as the player: a decoding thread that ends after a bounded wait may still signal it, so it is left to its finalizer. The decoder only wraps a memory stream.")]
public sealed class AdGifPlayer : Component
{
    public delegate void OnReadyAction();

    public delegate void OnLoadErrorAction();

    /// <summary>How long destroying the player or quitting waits for a decoding thread to finish its frame.</summary>
    private static readonly TimeSpan ThreadEndWait = TimeSpan.FromSeconds(2);

    /// <summary>A remainder this small is float rounding of frame times that add up to the delay.</summary>
    private const float DueTolerance = 1e-4f;

    private static Texture2D? _blackTexture;

    // settings, given where the player is placed
    public bool Loop = true;
    public bool AutoPlay = true;
    public string FileName = "";
    public GifPath Path = GifPath.StreamingAssetsPath;
    public bool CacheFrames;
    public bool BufferAllFrames;
    public bool UseThreadedDecoder = true;
    public bool OverrideTimeScale;
    public float TimeScale = 1f;

    private readonly object _locker = new();
    private readonly AutoResetEvent _wh = new(false);

    private AdGifDecoder? _gifDecoder;
    private bool _hasFirstFrameBeenShown;
    private Component? _targetComponent;
    private int _targetMaterial;
    private bool _cacheFrames;
    private bool _bufferAllFrames;
    private bool _useThreadedDecoder;
    private float _secondsTillNextFrame;
    private List<GifFrame>? _cachedFrames;
    private Thread? _decodeThread;
    private DecodeThreadControl? _threadControl;
    private volatile bool _frameIsReady;
    private float _editorPreviousUpdateTime;

    // the decoder has read a good header since it was made; a decoder still without a file decodes nothing
    private bool _decoderLoaded;

    // the file turned bad after a good header: the frames shown so far stay, nothing more is asked for
    private volatile bool _decoderFailed;

    private bool _ownsTexture;
    private Sprite? _sprite;
    private Coroutine? _loadRoutine;
    private bool _initDone;

    public event OnReadyAction? OnReady;

    public event OnLoadErrorAction? OnLoadError;

    private enum ReadOutcome
    {
        NewFrame,
        End,
        Stuck,
    }

    private enum ThreadStep
    {
        Wait,
        Continue,
        Leave,
    }

    /// <summary>Readable by all, set only by the player.</summary>
    public GifPlayerState State { get; private set; } = GifPlayerState.PreProcessing;

    /// <summary>The texture the frames go into.</summary>
    public Texture2D? GifTexture { get; private set; }

    /// <summary>The frame on the texture now.</summary>
    public GifFrame? CurrentFrame { get; private set; }

    /// <summary>Number of the next frame to show within the pass.</summary>
    public int CurrentFrameNumber { get; private set; }

    /// <summary>Logical screen width of the loaded file; 0 until a header has been read after Init.</summary>
    public int Width => _gifDecoder?.GetFrameWidth() ?? 0;

    /// <summary>Logical screen height of the loaded file; 0 until a header has been read after Init.</summary>
    public int Height => _gifDecoder?.GetFrameHeight() ?? 0;

    /// <summary>The display component: a raw image gets the texture, an image a sprite of it.</summary>
    public Component? TargetComponent
    {
        get => _targetComponent;
        set => _targetComponent = value;
    }

    /// <summary>Index of the material that gets the texture on renderers with several materials.</summary>
    public int TargetMaterialNumber
    {
        get => _targetMaterial;
        set => _targetMaterial = value;
    }

    /// <summary>The decoding thread now serving this player, if any (tests look at its life).</summary>
    internal Thread? DecodeThread => _decodeThread;

    /// <summary>True while the decoding thread owes a frame it was asked for (tests wait on it).</summary>
    internal bool DecodePending =>
        _useThreadedDecoder && _decoderLoaded && !_frameIsReady && !_decoderFailed && _threadControl is { Canceled: false };

    /// <summary>The lock the decoding thread takes for every frame (tests hold it to stall decoding).</summary>
    internal object DecodeLock => _locker;

    /// <summary>One opaque black pixel, shown for a file whose screen has no size; never written to.</summary>
    private static Texture2D BlackTexture
    {
        get
        {
            if (_blackTexture is null)
            {
                var black = new Texture2D(1, 1) { Name = "black" };
                black.SetPixel(0, 0, new Color(0f, 0f, 0f, 1f));
                black.Apply();
                _blackTexture = black;
            }
            return _blackTexture;
        }
    }

    /// <summary>The decoder's frame count of the current pass (0 before Init).</summary>
    public int GetNumberOfFrames() => _gifDecoder?.GetFrameCount() ?? 0;

    /// <summary>Sets the player up for a new file: new decoder (and cache), the target found on the
    /// object, the decoding thread running, and the load routine started when a file name is set.</summary>
    public void Init()
    {
        if (IsDestroyed)
            return;
        _initDone = true;
        StopLoadRoutine();
        lock (_locker)
        {
            _useThreadedDecoder = UseThreadedDecoder;
            _cacheFrames = CacheFrames;
            _bufferAllFrames = CacheFrames && BufferAllFrames;
            NewDecoder();
            State = GifPlayerState.Disabled;
        }
        _targetComponent = FindTarget();
        if (_useThreadedDecoder)
            StartDecodeThread();
        else
            EndDecodeThread(wait: false);
        if (!string.IsNullOrEmpty(FileName))
            _loadRoutine = StartCoroutine(LoadRoutine());
    }

    /// <summary>Takes the complete bytes of a GIF file and prepares playback: header, texture, first frame.
    /// A file handed over while another one plays replaces it from its first frame.</summary>
    public void Load(byte[]? gifByte)
    {
        if (!_initDone)
            Init();
        StopLoadRoutine();
        ReadHeader(gifByte);
    }

    /// <summary><c>Stopped</c> → <c>Playing</c>; in any other state only a warning.</summary>
    public void Play()
    {
        if (State != GifPlayerState.Stopped)
        {
            Debug.LogWarning("Can't play GIF playback. State is: " + State);
            return;
        }
        State = GifPlayerState.Playing;
    }

    /// <summary><c>Playing</c> → <c>Stopped</c>; in any other state only a warning.</summary>
    public void Pause()
    {
        if (State != GifPlayerState.Playing)
        {
            Debug.LogWarning("Can't pause GIF is not playing. State is: " + State);
            return;
        }
        State = GifPlayerState.Stopped;
    }

    protected override void Awake()
    {
        if (State == GifPlayerState.PreProcessing)
            Init();
    }

    protected override void Update() => CheckFrameChange();

    protected override void OnApplicationQuit() => EndDecodeThread(wait: true);

    protected override void OnDestroy()
    {
        StopLoadRoutine();
        EndDecodeThread(wait: true);
        if (_ownsTexture && GifTexture is not null)
        {
            Destroy(GifTexture);
            _ownsTexture = false;
        }
        if (_sprite is not null)
            Destroy(_sprite);
    }

    // ---- loading

    private IEnumerator LoadRoutine()
    {
        if (string.IsNullOrEmpty(FileName))
        {
            Debug.LogWarning("File name not set");
            yield break;
        }
        State = GifPlayerState.Loading;
        var original = FileName.StartsWith("http", StringComparison.Ordinal)
            ? FileName
            : System.IO.Path.Combine(FolderOf(Path), FileName);
        var address = original.Replace("#", "%23", StringComparison.Ordinal);

        byte[]? bytes = null;
        string? error;
        if (address.StartsWith("http", StringComparison.Ordinal))
        {
            var request = WebRequest.Get(address);
            try
            {
                yield return request.SendWebRequest();
                error = request.Error;
                bytes = request.Bytes;
            }
            finally
            {
                request.Dispose();
            }
        }
        else
        {
            // the engine's web request speaks http only: a file of the app's own folders is read off the
            // main thread instead, by its real name (the "%23" belongs to the address, not to the disk)
            var read = Task.Run(() => ReadLocalFile(original));
            yield return new WaitUntil(() => read.IsCompleted);
            (bytes, error) = read.Result;
        }

        _loadRoutine = null;
        if (!string.IsNullOrEmpty(error) || bytes is null)
        {
            Debug.LogWarning("File load error.\n" + error + "\nPath:" + WebEscape.EscapeUrl(original));
            State = GifPlayerState.Error;
            yield break;
        }
        ReadHeader(bytes);
    }

    private static (byte[]? Bytes, string? Error) ReadLocalFile(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > WebRequest.DefaultMaxResponseBytes)
                return (null, $"The file is larger than {WebRequest.DefaultMaxResponseBytes} bytes");
            return (File.ReadAllBytes(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, e.Message);
        }
    }

    private static string FolderOf(GifPath path) => path switch
    {
        GifPath.PersistentDataPath => Application.PersistentDataPath,
        GifPath.TemporaryCachePath => Application.TemporaryCachePath,
        _ => Application.DataPath,
    };

    private void StopLoadRoutine()
    {
        if (_loadRoutine is null)
            return;
        StopCoroutine(_loadRoutine);
        _loadRoutine = null;
    }

    /// <summary>The header step of <see cref="Load"/> and of the load routine.</summary>
    private void ReadHeader(byte[]? gifByte)
    {
        lock (_locker)
        {
            // a decoder keeps its canvas for its whole life: a second file always gets a fresh one
            if (_decoderLoaded || _gifDecoder is null)
                NewDecoder();
            var result = _gifDecoder!.Read(gifByte is null ? null : new MemoryStream(gifByte, writable: false));
            if (result != 0)
            {
                Debug.LogWarning("Error loading gif");
                State = GifPlayerState.Error;
                OnLoadError?.Invoke();
                return;
            }
            _decoderLoaded = true;
            State = GifPlayerState.PreProcessing;
            CreateTargetTexture();
            // a caching thread ends once it has read its file; the new file needs one again
            StartDecodeThread();
            StartDecoder();
        }
    }

    /// <summary>A fresh decoder and cache and the display back at the start; under the lock.</summary>
    private void NewDecoder()
    {
        _gifDecoder?.Close();
        _gifDecoder = new AdGifDecoder();
        _cachedFrames = _cacheFrames ? [] : null;
        CurrentFrameNumber = 0;
        CurrentFrame = null;
        _hasFirstFrameBeenShown = false;
        _frameIsReady = false;
        _decoderLoaded = false;
        _decoderFailed = false;
        _secondsTillNextFrame = 0;
    }

    private void StartDecoder()
    {
        if (_bufferAllFrames)
            BufferFrames();
        else
            StartReadFrame();
        State = GifPlayerState.Stopped;
        OnReady?.Invoke();
        if (AutoPlay)
            Play();
    }

    private Component? FindTarget()
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RawImage or Image)
                return components[i];
        }
        return null;
    }

    // ---- texture and target

    private void CreateTargetTexture()
    {
        var width = Width;
        var height = Height;
        var black = BlackTexture;
        if (GifTexture is { IsDestroyed: false } texture && !ReferenceEquals(texture, black)
            && texture.Width == width && texture.Height == height)
        {
            return;
        }
        if (_gifDecoder is null || width <= 0 || height <= 0)
        {
            GifTexture = black;
            return;
        }
        if (_ownsTexture && GifTexture is not null)
            Destroy(GifTexture);
        GifTexture = new Texture2D(width, height, TextureFormat.RGBA32) { Name = "Gif Player Texture" };
        _ownsTexture = true;
    }

    private void SetTexture()
    {
        if (_targetComponent is null || _targetComponent.IsDestroyed || GifTexture is null)
            return;
        switch (_targetComponent)
        {
            case RawImage raw:
                raw.Texture = GifTexture;
                break;
            case Image image:
                if (_sprite is null || !ReferenceEquals(_sprite.Texture, GifTexture) || _sprite.IsDestroyed)
                {
                    if (_sprite is not null)
                        Destroy(_sprite);
                    _sprite = Sprite.Create(GifTexture, new Rect(0, 0, GifTexture.Width, GifTexture.Height), new Vector2(0.5f, 0.5f), 100f);
                    _sprite.Name = "Gif Player Sprite";
                }
                // the image keeps its rectangle: only what it shows changes
                image.Sprite = _sprite;
                break;
        }
    }

    // ---- decoding

    /// <summary>Decodes the next image. A new frame, the end of the file (without looping, or a looping
    /// file without images), or nothing at all: a file that turned bad after its header.</summary>
    private ReadOutcome ReadDecoderFrame(bool loop)
    {
        var decoder = _gifDecoder!;
        var before = decoder.GetCurrentFrame();
        var countBefore = decoder.GetFrameCount();
        decoder.ReadNextFrame(loop);
        var after = decoder.GetCurrentFrame();
        if (after is not null && (!ReferenceEquals(after, before) || decoder.GetFrameCount() != countBefore))
            return ReadOutcome.NewFrame;
        return decoder.AllFramesRead ? ReadOutcome.End : ReadOutcome.Stuck;
    }

    private void MarkFailed()
    {
        if (_decoderFailed)
            return;
        _decoderFailed = true;
        Debug.LogWarning("GIF decoding stopped after " + _gifDecoder!.GetFrameCount() + " frames: the rest of the file is not readable");
    }

    private void AddFrameToCache(GifFrame frame)
    {
        var copy = new GifFrame((byte[])frame.Image.Clone(), frame.Delay);
        var cache = _cachedFrames!;
        lock (cache)
            cache.Add(copy);
    }

    private void BufferFrames()
    {
        if (_useThreadedDecoder)
        {
            _wh.Set();
            return;
        }
        lock (_locker)
        {
            while (true)
            {
                var outcome = ReadDecoderFrame(loop: false);
                if (outcome == ReadOutcome.NewFrame)
                {
                    AddFrameToCache(_gifDecoder!.GetCurrentFrame()!);
                    continue;
                }
                if (outcome == ReadOutcome.Stuck)
                    MarkFailed();
                break;
            }
            // what was read plays, even when the file broke off
            _frameIsReady = true;
        }
    }

    /// <summary>Asks for the next frame: wakes the thread, or decodes it here. Under the lock.</summary>
    private void StartReadFrame()
    {
        // a broken file has nothing more to give; cached frames already read stay ready to show
        if (_decoderFailed)
            return;
        _frameIsReady = false;
        if (_useThreadedDecoder)
        {
            _wh.Set();
            return;
        }
        if (_cacheFrames && _gifDecoder!.AllFramesRead)
            return;
        var outcome = ReadDecoderFrame(loop: !_cacheFrames);
        if (outcome == ReadOutcome.NewFrame && _cacheFrames)
            AddFrameToCache(_gifDecoder!.GetCurrentFrame()!);
        if (outcome == ReadOutcome.Stuck || (outcome == ReadOutcome.End && !_cacheFrames))
        {
            MarkFailed();
            return;
        }
        _frameIsReady = true;
    }

    // ---- the decoding thread

    private sealed class DecodeThreadControl
    {
        public volatile bool Canceled;
    }

    private void StartDecodeThread()
    {
        if (!_useThreadedDecoder || IsDestroyed)
            return;
        if (_decodeThread is { IsAlive: true } && _threadControl is { Canceled: false })
            return;
        var control = new DecodeThreadControl();
        var thread = new Thread(FrameDataThread) { IsBackground = true };
        thread.Name = "gifDecoder" + thread.ManagedThreadId;
        Volatile.Write(ref _threadControl, control);
        _decodeThread = thread;
        thread.Start(control);
    }

    /// <summary>Tells the decoding thread to end; with <paramref name="wait"/>, waits a little for it, so
    /// that a destroyed player or a quitting app leaves no thread behind.</summary>
    private void EndDecodeThread(bool wait)
    {
        var control = _threadControl;
        if (control is not null && !control.Canceled)
        {
            control.Canceled = true;
            _wh.Set();
        }
        // a thread waiting for the lock that this thread holds could not end: do not wait for it then
        if (wait && _decodeThread is { IsAlive: true } thread && !Monitor.IsEntered(_locker)
            && !ReferenceEquals(thread, Thread.CurrentThread))
        {
            thread.Join(ThreadEndWait);
        }
    }

    private void FrameDataThread(object? state)
    {
        var control = (DecodeThreadControl)state!;
        try
        {
            _wh.WaitOne();
            while (!control.Canceled)
            {
                var step = ThreadStep.Leave;
                lock (_locker)
                {
                    if (!control.Canceled)
                        step = DecodeOnThread(control);
                }
                if (step == ThreadStep.Leave)
                    break;
                if (step == ThreadStep.Wait)
                    _wh.WaitOne();
            }
        }
        catch (Exception e)
        {
            // an exception must not leave a background thread: it would end the app
            Debug.LogException(e);
        }
        finally
        {
            control.Canceled = true;
            // a wake-up this thread took may have been meant for the thread that replaced it
            if (!ReferenceEquals(Volatile.Read(ref _threadControl), control))
                _wh.Set();
        }
    }

    /// <summary>One turn of the thread, under the lock.</summary>
    private ThreadStep DecodeOnThread(DecodeThreadControl control)
    {
        // nothing asked for: a decoder still without a file, a frame still waiting to be shown, a broken file
        if (!_decoderLoaded || _frameIsReady || _decoderFailed || !_useThreadedDecoder)
            return ThreadStep.Wait;
        var cache = _cacheFrames;
        var outcome = ReadDecoderFrame(loop: !cache);
        if (cache)
        {
            if (outcome == ReadOutcome.End)
            {
                _frameIsReady = true;
                // marked here, under the lock, so that an Init after this sees the thread as gone
                control.Canceled = true;
                return ThreadStep.Leave;
            }
            if (outcome == ReadOutcome.NewFrame)
                AddFrameToCache(_gifDecoder!.GetCurrentFrame()!);
        }
        if (outcome != ReadOutcome.NewFrame)
        {
            MarkFailed();
            if (_bufferAllFrames)
                _frameIsReady = true;
            return ThreadStep.Wait;
        }
        if (_bufferAllFrames)
            return ThreadStep.Continue;
        _frameIsReady = true;
        return ThreadStep.Wait;
    }

    // ---- each frame

    private void CheckFrameChange()
    {
        if (_hasFirstFrameBeenShown && State != GifPlayerState.Playing)
            return;
        // frames come due with the clock (or from the decoding thread): the loop must not sleep meanwhile
        if (State == GifPlayerState.Playing || (_decoderLoaded && !_decoderFailed))
            Runtime.Require().RequestFrame();
        if (!_hasFirstFrameBeenShown)
        {
            if (!_frameIsReady)
                return;
            SetTexture();
            lock (_locker)
                UpdateFrame();
            _hasFirstFrameBeenShown = true;
            return;
        }
        // the clock runs while the next frame is still being decoded, so slow decoding does not stretch delays
        UpdateFrameTime();
        if (_secondsTillNextFrame > DueTolerance || !_frameIsReady)
            return;
        lock (_locker)
            UpdateFrame();
    }

    private void UpdateFrame()
    {
        var decoder = _gifDecoder;
        if (decoder is null || !_frameIsReady)
            return;
        if (decoder.NumberOfFrames >= 1 && decoder.NumberOfFrames == CurrentFrameNumber)
        {
            CurrentFrameNumber = 0;
            if (!Loop)
            {
                Pause();
                return;
            }
        }

        GifFrame? frame;
        var requestNext = true;
        if (_cacheFrames)
        {
            var cache = _cachedFrames!;
            lock (cache)
                frame = CurrentFrameNumber < cache.Count ? cache[CurrentFrameNumber] : null;
            if (frame is null)
            {
                // a broken file: the frames kept so far are all there is
                if (_decoderFailed)
                {
                    _frameIsReady = false;
                    return;
                }
                frame = decoder.GetCurrentFrame();
            }
            requestNext = !decoder.AllFramesRead;
        }
        else
        {
            frame = decoder.GetCurrentFrame();
        }
        if (frame is null)
            return;

        // NOTE: the frame goes into the texture before the next one is asked for: decoding here on the
        // main thread would otherwise overwrite the shared canvas first
        Upload(frame);
        if (requestNext)
            StartReadFrame();
    }

    private void Upload(GifFrame frame)
    {
        if (GifTexture is null || GifTexture.IsDestroyed)
        {
            // somebody destroyed the texture: make another and show that one
            GifTexture = null;
            _ownsTexture = false;
            CreateTargetTexture();
            SetTexture();
        }
        var texture = GifTexture!;
        if (frame.Image.Length == texture.Width * texture.Height * 4 && !ReferenceEquals(texture, _blackTexture))
        {
            texture.LoadRawTextureData(frame.Image);
            texture.Apply();
        }
        // a frame that is due late starts the next one's delay early, so a file keeps its pace on
        // average; a long stall is not caught up with a burst of frames
        var late = Math.Min(_secondsTillNextFrame, 0f);
        _secondsTillNextFrame = Math.Max(frame.Delay + late, 0f);
        CurrentFrame = frame;
        CurrentFrameNumber++;
    }

    private void UpdateFrameTime()
    {
        if (State != GifPlayerState.Playing)
            return;
        if (!OverrideTimeScale)
        {
            _secondsTillNextFrame -= Time.DeltaTime;
            return;
        }
        var now = Time.RealtimeSinceStartup;
        _secondsTillNextFrame -= (now - _editorPreviousUpdateTime) * TimeScale;
        _editorPreviousUpdateTime = now;
    }
}
