namespace LatticeDash.Platform;

/// <summary>A pinger for hosts and tests: answers as it is told and records when each ping was sent.
/// Nothing leaves the process.</summary>
public sealed class FakePinger : IPinger
{
    public sealed class Request(string address) : IPingRequest
    {
        public string Address { get; } = address;
        public bool IsDone { get; private set; }
        public int Time { get; private set; } = -1;
        /// <summary><see cref="Platform.Time.RealTime"/> when the ping was sent.</summary>
        public double SentAt { get; } = Platform.Time.RealTime;

        public void Finish(int time)
        {
            IsDone = true;
            Time = time;
        }
    }

    /// <summary>The round trip, in milliseconds, a ping to an address gets at once; null leaves it unanswered.</summary>
    public Func<string, int?> Answer { get; set; } = _ => null;

    public List<Request> Sent { get; } = new();

    public IPingRequest Ping(string address)
    {
        var request = new Request(address);
        if (Answer(address) is { } time) request.Finish(time);
        Sent.Add(request);
        return request;
    }
}

/// <summary>A network state that stays what it is set to.</summary>
public sealed class FakeReachability : IReachability
{
    public NetworkReachability Current { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
