namespace Squish.Game.Tests;
