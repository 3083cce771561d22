namespace Squish.RewardServer.Tests;
