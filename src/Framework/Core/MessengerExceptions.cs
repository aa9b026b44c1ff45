/// <summary>A listener whose signature differs from the listeners already on its event name.</summary>
public sealed class ListenerException(string msg) : Exception(msg);

/// <summary>A broadcast whose argument types differ from its event's listeners.</summary>
public sealed class BroadcastException(string msg) : Exception(msg);
