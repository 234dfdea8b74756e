/*
 * Checks the safety net in GameWorld: an exception thrown by a behaviour is collected while frames
 * run, and Dispose turns it into a test failure unless the test said it was expected.
 */
using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Tests.Support;

public class GameWorldTests
{
    private sealed class ThrowsOnce : Behaviour
    {
        private bool _thrown;

        public override void Update()
        {
            if (_thrown) return;
            // Set before the throw, so three frames give exactly one failure.
            _thrown = true;
            throw new InvalidOperationException("thrown on purpose");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_behaviour_that_threw_fails_the_test_on_dispose_unless_the_test_expects_it(bool expected)
    {
        var w = new GameWorld();
        w.Runtime.CreateObject("Thrower").AddComponent(new ThrowsOnce());
        w.Frames(3);
        Assert.Single(w.Failures);
        if (expected) w.ExpectBehaviourFailures();

        // Called directly rather than through a using block, so that its exception can be
        // examined.
        var error = Record.Exception(w.Dispose);

        if (expected) Assert.Null(error);
        else Assert.Contains("thrown on purpose", Assert.IsType<Xunit.Sdk.XunitException>(error).Message);
        // The folder must go even when Dispose throws.
        Assert.False(Directory.Exists(w.DataDirectory));
    }
}
