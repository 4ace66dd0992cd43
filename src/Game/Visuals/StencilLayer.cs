/// <summary>One bit of the stencil byte; Layer0 is no bit.</summary>
public enum StencilLayer
{
    Layer0 = 0,
    Layer1 = 1,
    Layer2 = 2,
    Layer3 = 4,
    Layer4 = 8,
    Layer5 = 16,
    Layer6 = 32,
    Layer7 = 64,
    Layer8 = 128,
}
