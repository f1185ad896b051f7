namespace Stiltway.AdSdk.Serving;

/// <summary>
/// What a serving machine sees of its network: the time, the schedule its later steps go into, the chance it draws from,
/// the settings and viewer of the moment, and where its events and log lines go. Every member is called under the
/// network's lock; the steps given to <see cref="After"/> run later on the worker thread, the only place that emits.
/// </summary>
internal interface IServingHost
{
    double Now { get; }
    AdSettings Settings { get; }
    ViewerMode ViewerMode { get; }

    /// <summary>Whether the network is up; auto-loading waits for it.</summary>
    bool IsInitialized { get; }

    /// <summary>Schedules <paramref name="step"/> <paramref name="delay"/> seconds from now, after the steps already due then.</summary>
    void After(double delay, Action step);

    /// <summary>One draw: true with the given chance.</summary>
    bool Roll(double chance);

    /// <summary>One draw from [0, 1).</summary>
    double NextDouble();

    /// <summary>Logs the event and queues it for delivery, if the kind has it.</summary>
    void Emit(AdPlacements kind, AdEventRole role, AdEventArgs args);

    /// <summary>Queues a call to a listener for delivery.</summary>
    void Deliver(Action delivery);

    /// <summary>A debug line.</summary>
    void Log(string line);
}
