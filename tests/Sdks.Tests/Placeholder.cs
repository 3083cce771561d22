namespace Squish.Sdks.Tests;
