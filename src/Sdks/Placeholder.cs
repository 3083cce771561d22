namespace Squish.Sdks;
