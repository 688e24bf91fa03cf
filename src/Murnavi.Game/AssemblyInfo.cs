namespace Murnavi.Game;
