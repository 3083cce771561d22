namespace Squish.Engine.Tests;
