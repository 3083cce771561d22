namespace Squish.Game;
