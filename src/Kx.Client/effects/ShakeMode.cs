namespace Kx;

public enum ShakeMode
{
    During = 0,
    NeedStop = 1,
    Stop = 2,
}
