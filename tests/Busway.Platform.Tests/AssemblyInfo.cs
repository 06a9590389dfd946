// Tests share process-wide statics (the log, the clock, the preference facade): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
