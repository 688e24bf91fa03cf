namespace Murnavi.Engine;
