/*
 * Runs the engine's own self check and fails when it returns false.
 */
namespace Zentrova.Host.Tests;

public class SelfCheckTests
{
    [Fact]
    public void The_engine_self_check_passes()
    {
        Assert.True(SelfCheck.Run());
    }
}
