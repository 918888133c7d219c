// The client side keeps process-wide state (folders, server addresses, notification centre): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
