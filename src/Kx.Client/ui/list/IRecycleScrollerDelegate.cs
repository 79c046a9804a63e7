namespace Kx.UI;

/// <summary>What a recycling list asks of its data source; indices count from 0.</summary>
public interface IRecycleScrollerDelegate
{
    int GetNumberOfCells(RecycleScroller scroller);

    /// <summary>The cell's height (the list scrolls vertically).</summary>
    float GetCellViewSize(RecycleScroller scroller, int dataIndex);

    /// <summary>A view for the cell, from <see cref="RecycleScroller.GetCellView"/>; null when none can be made.</summary>
    RecycleCellView? GetCellView(RecycleScroller scroller, int dataIndex, int cellIndex);
}
