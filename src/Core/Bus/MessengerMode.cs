namespace Boulevard.Core;

/// <summary>Whether a broadcast insists on finding at least one handler for its event.</summary>
public enum MessengerMode
{
    DONT_REQUIRE_LISTENER = 0,
    REQUIRE_LISTENER = 1,
}
