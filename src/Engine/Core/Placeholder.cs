namespace Squish.Engine;
