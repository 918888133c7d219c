
è
bench.protobench"D
Card
suit (Rsuit
rank (Rrank
label (	Rlabel"â
Table20
table_id (RtableId
round (Rround
seat (Rseat
delta (Rdelta
running (Rrunning
name (	Rname
owner (	Rowner
pot (Rpot
rake	 (Rrake
flags
 (Rflags
stamp (Rstamp
token (Rtoken
scores (Rscores
players (	Rplayers!
cards (2.bench.CardRcards
last (2.bench.CardRlast
total (Rtotal
phase (Rphase
message (	Rmessage
timer (RtimerBªSkeinwork.Bench.Pb.Generatedbproto3