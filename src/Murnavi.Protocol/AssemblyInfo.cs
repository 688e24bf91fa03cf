namespace Murnavi.Protocol;
