using System.Diagnostics;
using Squish.Engine.Net;

namespace Squish.Game.Tests;

/// <summary>
/// Paces the frames of a wait on real-time work. While a request of the game is on its way, frames go no faster than
/// the game's clock, so that the game's own bounds on waiting (the login wait, request time-outs, counted in game
/// time) measure what the server really takes, however busy the machine is; stepped flat out, five seconds of game
/// time pass in a few hundred milliseconds and a slow answer looks like a lost one. With nothing in flight the
/// frames run as fast as they can.
/// </summary>
public sealed class RealTimePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double gameAhead;

    /// <summary>Runs one frame of <paramref name="dt"/> game seconds, first waiting for the clock when it is ahead.</summary>
    public void Frame(Action frame, float dt)
    {
        if (WebRequest.InFlight > 0)
        {
            var behind = gameAhead - clock.Elapsed.TotalSeconds;
            if (behind > 0) Thread.Sleep(TimeSpan.FromSeconds(behind));
        }
        else
        {
            // Nothing on its way: let the answer threads run, and start the pace afresh.
            Thread.Sleep(1);
        }
        gameAhead = Math.Max(gameAhead, clock.Elapsed.TotalSeconds) + dt;
        frame();
    }
}
