using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>
/// Cloud recognition on an object of the AR scene. While <see cref="CloudRecoEnabled"/> is on,
/// it sends a camera frame (a JPEG at most <see cref="FrameWidth"/> pixels wide) to the
/// recognition service a few times a second, one request at a time, and reports what comes
/// back to its handlers. It switches itself on when the scene starts, as the service does on a
/// phone; the app decides whether to keep scanning.
/// </summary>
public sealed class CloudRecoBehaviour : Behaviour
{
    private readonly List<ICloudRecoEventHandler> handlers = new();
    private readonly Queue<Action<ICloudRecoEventHandler>> pending = new();
    private bool recoEnabled;
    private bool initialized;
    private bool noticesDelivered;
    private Task<RecognitionResponse>? inFlight;
    private CancellationTokenSource? inFlightCancel;
    private double nextSendTime;
    private Texture2D? scaled;

    /// <summary>Seconds between two frames sent while scanning.</summary>
    public float SendInterval { get; set; } = 0.3f;

    public int FrameWidth { get; set; } = 640;

    public int JpegQuality { get; set; } = 80;

    /// <summary>Whether the service starts scanning by itself at start-up.</summary>
    public bool StartScanningOnInit { get; set; } = true;

    public bool IsScanning => recoEnabled && initialized;

    public int RequestsSent { get; private set; }

    public bool CloudRecoEnabled
    {
        get => recoEnabled;
        set
        {
            if (recoEnabled == value) return;
            recoEnabled = value;
            if (!value) CancelInFlight();
            // Told at once, so a handler that switches off and then starts tracking sees the clear first.
            if (initialized) Notify(h => h.OnStateChanged(value));
        }
    }

    public void RegisterEventHandler(ICloudRecoEventHandler handler)
    {
        if (handlers.Contains(handler)) return;
        handlers.Add(handler);
        // A handler that arrives after the start-up notices were delivered still hears that the service is ready.
        if (initialized && noticesDelivered && ArSession.Current is { } s) Deliver(handler, h => h.OnInitialized(s.Finder));
    }

    public bool UnregisterEventHandler(ICloudRecoEventHandler handler) => handlers.Remove(handler);

    protected override void Start()
    {
        var session = ArSession.Current;
        if (session?.Recognition is null)
        {
            Enqueue(h => h.OnInitError(session is null ? CloudInitError.MissingConfiguration : CloudInitError.ServiceNotAvailable));
            return;
        }
        initialized = true;
        Enqueue(h => h.OnInitialized(session.Finder));
        if (StartScanningOnInit)
        {
            recoEnabled = true;
            Enqueue(h => h.OnStateChanged(true));
        }
    }

    protected override void Update()
    {
        // Notifications wait for the frame after their cause, so handlers registered at start-up still hear them.
        var n = pending.Count;
        for (var i = 0; i < n && pending.Count > 0; i++)
        {
            var note = pending.Dequeue();
            foreach (var h in handlers.ToArray()) Deliver(h, note);
        }
        if (initialized) noticesDelivered = true;
        if (!initialized) return;
        PollRequest();
        if (recoEnabled && inFlight is null && World.Time.TimeSinceStart >= nextSendTime) SendFrame();
    }

    protected override void OnDestroy() => CancelInFlight();

    private void SendFrame()
    {
        var session = ArSession.Current;
        var frame = session?.LatestFrame;
        var client = session?.Recognition;
        if (frame is null || client is null) return;
        nextSendTime = World.Time.TimeSinceStart + SendInterval;
        var jpeg = Encode(frame);
        inFlightCancel = new CancellationTokenSource();
        var token = inFlightCancel.Token;
        RequestsSent++;
        try
        {
            inFlight = client.RecognizeAsync(jpeg, token);
        }
        catch (Exception ex)
        {
            inFlight = Task.FromException<RecognitionResponse>(ex);
        }
    }

    private void PollRequest()
    {
        if (inFlight is null || !inFlight.IsCompleted) return;
        var task = inFlight;
        inFlight = null;
        inFlightCancel?.Dispose();
        inFlightCancel = null;
        if (task.IsCanceled) return;
        if (task.IsFaulted)
        {
            Log.Warning($"recognition request failed: {task.Exception?.GetBaseException().Message}");
            Notify(h => h.OnUpdateError(CloudUpdateError.ServiceNotAvailable));
            return;
        }
        var response = task.Result;
        if (response.Error != CloudUpdateError.None)
        {
            Notify(h => h.OnUpdateError(response.Error));
            return;
        }
        if (response.Result is { } result && recoEnabled) Notify(h => h.OnNewSearchResult(result));
    }

    private byte[] Encode(CameraFrame frame)
    {
        // Downscale by whole-pixel sampling: recognition needs the layout, not fine detail.
        var w = Math.Min(FrameWidth, frame.Width);
        var h = Math.Max(1, (int)Math.Round(frame.Height * (w / (double)frame.Width)));
        scaled ??= new Texture2D(w, h);
        scaled.Reinitialize(w, h);
        var src = frame.Rgba;
        var dst = scaled.Pixels;
        for (var y = 0; y < h; y++)
        {
            var sy = (int)((y + 0.5) * frame.Height / h);
            for (var x = 0; x < w; x++)
            {
                var sx = (int)((x + 0.5) * frame.Width / w);
                Buffer.BlockCopy(src, (sy * frame.Width + sx) * 4, dst, (y * w + x) * 4, 4);
            }
        }
        return scaled.EncodeToJpg(JpegQuality);
    }

    private void CancelInFlight()
    {
        inFlightCancel?.Cancel();
        inFlightCancel?.Dispose();
        inFlightCancel = null;
        inFlight = null;
    }

    private void Enqueue(Action<ICloudRecoEventHandler> note) => pending.Enqueue(note);

    private void Notify(Action<ICloudRecoEventHandler> note)
    {
        foreach (var h in handlers.ToArray()) Deliver(h, note);
    }

    private void Deliver(ICloudRecoEventHandler h, Action<ICloudRecoEventHandler> note)
    {
        try
        {
            note(h);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, this);
        }
    }
}
