namespace Boulevard.Platform;

public sealed partial class SimpleCarController
{
    // Until rigid bodies exist every simple car moves its transform.
    private bool MoveBody(float yawRadPerSecond) => false;
}
