// Every window test shares one X display: windows opened at the same time take the focus from each other, and a
// game window that loses the focus pauses and shows its pause notice over what the test taps next.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
