namespace Murnavi.Platform;
