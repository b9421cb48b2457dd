
namespace Cubby.App.Tests.Cells;

public class CellThumbBandTests
{
    [Theory]
    [InlineData(0f, -551f, 204f, false)]   // just below the band
    [InlineData(0f, -550f, 204f, true)]
    [InlineData(2f, -551f, 204f, true)]    // scrolled two units up: now inside
    [InlineData(0f, 0f, 204f, true)]       // first row
    [InlineData(500f, -266f, 204f, true)]  // t = 234 = height + 30: last position above
    [InlineData(501f, -266f, 204f, false)] // one more unit up and it has left the band
    [InlineData(1000f, -1224f, 204f, true)] // a cell far down, once the list is scrolled to it
    public void IsNear_ComparesTheCellTopWithTheBand(float contentY, float posY, float height, bool near) =>
        Assert.Equal(near, CellThumbBand.IsNear(contentY, posY, height));
}
