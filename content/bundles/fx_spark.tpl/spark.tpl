fx/spark
